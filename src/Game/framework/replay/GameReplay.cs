using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Platform;
using RunwayRush.Content;
using RunwayRush.Controls;
using RunwayRush.Progress;

namespace Vorkel;

/// <summary>
/// The game's part of its replays: the hash that names the content and tuning a level was played with,
/// the live values it adds to each world hash, the run the next level plays (a layout chosen on the map,
/// the daily run), which a level chooses for the next and a replay of that next level must put back, and
/// the settings the player plays by that the host gives the game (the key bindings, the colour-safe
/// look), which a replay must play by too. A daily attempt's replay is kept apart from the last ones,
/// and its result names the file.
/// </summary>
public sealed class GameReplay : IReplayContent
{
    ulong? contentHash;

    /// <summary>
    /// Of every constant the game's code declares (its tuning), the twelve layouts' plans and the
    /// catalogue's items as authored: numbers written in the code, so the same on every platform.
    /// </summary>
    public ulong ContentHash(Engine engine) => contentHash ??= Compute(GameSession.Of(engine).Content);

    /// <summary>The live values of the level, in a fixed order (read from the systems of the running engine, which is the one just stepped).</summary>
    public void HashState(Engine engine, StateHasher h)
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

    public string LevelName(Engine engine) => GameSession.Of(engine).Layout?.LayoutName ?? "";

    /// <summary>The next level's run, as "Kind Layout Day Seed", then "|" and the settings.</summary>
    public string CarriedState(Engine engine)
    {
        var next = PlayerProgress.Of(engine).Next;
        return string.Create(CultureInfo.InvariantCulture, $"{next.Kind} {next.Layout} {next.Day:yyyy-MM-dd} {next.Seed}|{Settings(engine)}");
    }

    public void RestoreCarried(Engine engine, string carried)
    {
        var halves = (carried ?? "").Split('|', 2);
        var parts = halves[0].Split(' ');
        if (parts.Length == 4 && Enum.TryParse<RunKind>(parts[0], out var kind)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int layout)
            && DateOnly.TryParseExact(parts[2], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
            PlayerProgress.Of(engine).Choose(new RunChoice(kind, layout, day, seed));
        if (halves.Length == 2) ApplySettings(engine, halves[1]);
    }

    public long SettingsStamp(Engine engine) => PlayerInput.Of(engine).Keys.Version * 2L + (Looks.Of(engine).ColourSafe ? 1 : 0);

    /// <summary>"keys=K K K K K K K K safe=0|1": each action's two keys (as numbers), in the actions' order.</summary>
    public string Settings(Engine engine)
    {
        var keys = PlayerInput.Of(engine).Keys;
        var sb = new System.Text.StringBuilder("keys=");
        for (int a = 0; a < KeyBindings.Actions.Length; a++)
            for (int s = 0; s < KeyBindings.Slots; s++)
                sb.Append((int)keys[KeyBindings.Actions[a], s]).Append(a == KeyBindings.Actions.Length - 1 && s == KeyBindings.Slots - 1 ? ' ' : ',');
        return sb.Append("safe=").Append(Looks.Of(engine).ColourSafe ? '1' : '0').ToString();
    }

    public void ApplySettings(Engine engine, string settings)
    {
        foreach (var part in (settings ?? "").Split(' '))
        {
            if (part.StartsWith("safe=", StringComparison.Ordinal)) Looks.Of(engine).ColourSafe = part == "safe=1";
            if (!part.StartsWith("keys=", StringComparison.Ordinal)) continue;
            var codes = part[5..].Split(',');
            if (codes.Length != KeyBindings.Actions.Length * KeyBindings.Slots) continue;
            var keys = PlayerInput.Of(engine).Keys;
            for (int i = 0; i < codes.Length; i++)
            {
                if (!int.TryParse(codes[i], NumberStyles.None, CultureInfo.InvariantCulture, out int code)) continue;
                var action = KeyBindings.Actions[i / KeyBindings.Slots];
                int slot = i % KeyBindings.Slots;
                if (code == (int)Key.None) keys.Clear(action, slot);
                else keys.Bind(action, slot, (Key)code);
            }
        }
    }

    /// <summary>A daily attempt's replay is also kept as daily-YYYY-MM-DD.</summary>
    public string KeepAs(Engine engine) =>
        PlayerProgress.Of(engine).Playing is { Kind: RunKind.Daily } run ? string.Create(CultureInfo.InvariantCulture, $"daily-{run.Day:yyyy-MM-dd}") : null;

    public void Kept(Engine engine, string keepAs, string fileName)
    {
        var progress = PlayerProgress.Of(engine);
        if (progress.Playing is { Kind: RunKind.Daily } run) progress.KeepReplay(run.Day, fileName);
    }

    static ulong Compute(ContentSet content)
    {
        var h = new StateHasher();
        AddConstants(h, typeof(Bootstrap).Assembly);
        foreach (var plan in Levels.All) AddFields(h, plan, 0);
        if (content != null)
            foreach (var item in content.Items) AddFields(h, item, 0);
        return h.Value;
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
