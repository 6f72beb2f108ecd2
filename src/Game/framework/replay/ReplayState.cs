using System.Collections;
using System.Numerics;
using System.Reflection;
using Platform;
using RunwayRush.Content;

namespace Vorkel;

/// <summary>
/// The game's part of a replay: the hash that names the content and tuning it was played with (a replay
/// made with other numbers would not play alike, so it is refused before it starts), and the values the
/// game adds to each world hash beyond the physics bodies (the state, the stock, the likes...).
/// </summary>
public static class ReplayState
{
    /// <summary>
    /// Of every constant the game's code declares (its tuning), the twelve layouts' plans and the
    /// catalogue's items as authored: numbers written in the code, so the same on every platform.
    /// </summary>
    public static ulong ContentHash(ContentSet content)
    {
        var h = new StateHasher();
        AddConstants(h, typeof(Bootstrap).Assembly);
        foreach (var plan in Levels.All) AddFields(h, plan, 0);
        if (content != null)
            foreach (var item in content.Items) AddFields(h, item, 0);
        return h.Value;
    }

    /// <summary>The live values of the level, in a fixed order (read from the systems of the running engine, which is the one just stepped).</summary>
    public static void AddTo(StateHasher h)
    {
        h.Add(LiveValues.Level);
        h.Add((int)LiveValues.State);
        h.Add(LiveValues.Stock);
        h.Add(LiveValues.Likes);
        h.Add(LiveValues.Rank);
        h.Add(LiveValues.Ranked);
        h.Add(LiveValues.Dressings);
        h.Add(LiveValues.Crowned);
    }

    static void AddConstants(StateHasher h, Assembly assembly)
    {
        var types = assembly.GetTypes();
        Array.Sort(types, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in types)
        {
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (var f in fields)
            {
                if (!f.IsLiteral) continue;
                h.Add(type.FullName);
                h.Add(f.Name);
                AddValue(h, f.GetRawConstantValue(), 0);
            }
        }
    }

    // Plain data only: an object of the scene or an asset counts by its name (its meshes and colours are for the eye).
    static void AddFields(StateHasher h, object o, int depth)
    {
        var fields = o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Array.Sort(fields, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var f in fields) { h.Add(f.Name); AddValue(h, f.GetValue(o), depth + 1); }
    }

    static void AddValue(StateHasher h, object v, int depth)
    {
        switch (v)
        {
            case null: h.Add(-1); break;
            case float f: h.Add(f); break;
            case double d: h.Add(d); break;
            case int i: h.Add(i); break;
            case long l: h.Add(l); break;
            case bool b: h.Add(b); break;
            case string s: h.Add(s); break;
            case Enum e: h.Add(Convert.ToInt64(e, App.Culture)); break;
            case Vector2 v2: h.Add(v2); break;
            case Vector3 v3: h.Add(v3); break;
            case Quaternion q: h.Add(q); break;
            case SceneObject so: h.Add(so.Name); break;
            case Asset a: h.Add(a.Name); break;
            case IConvertible c when v.GetType().IsPrimitive: h.Add(Convert.ToInt64(c, App.Culture)); break;
            case IEnumerable list:
                int n = 0;
                foreach (var item in list) { AddValue(h, item, depth + 1); n++; }
                h.Add(n);
                break;
            default:
                if (depth < 6) AddFields(h, v, depth);
                break;
        }
    }
}
