using System.Numerics;
using Platform;

namespace Vorkel;

/// <summary>Random picks from lists and a bounded push.</summary>
public static class CollectionExtensions
{
    public static T GetRandom<T>(this IList<T> collection) => collection.GetRandom(out _, 0, 0);

    /// <summary>An element at a uniform index in [min, max); a max of 0 means the list's count.</summary>
    public static T GetRandom<T>(this IList<T> collection, int min, int max) => collection.GetRandom(out _, min, max);

    /// <summary>As <see cref="GetRandom{T}(IList{T}, int, int)"/>, also giving the chosen index.</summary>
    public static T GetRandom<T>(this IList<T> collection, out int rng, int min, int max)
    {
        if (max == 0) max = collection.Count;
        rng = Rng.Range(min, max);
        return collection[rng];
    }

    /// <summary>Keeps a sliding window of the <paramref name="maxCount"/> newest items, oldest first.</summary>
    public static void Push<T>(this List<T> collection, T item, int maxCount)
    {
        if (maxCount <= 0) return;
        if (collection.Count < maxCount)
        {
            collection.Add(item);
            return;
        }
        for (int i = 1; i < maxCount; i++) collection[i - 1] = collection[i];
        collection[maxCount - 1] = item;
    }
}

/// <summary>Scene look-ups, enumeration names, random ranges and the dispatch of one framework hook.</summary>
public static class OrvixExtensions
{
    /// <summary>Stores the first active component of type T in the scene (null if none) in <paramref name="field"/>.</summary>
    public static void FindOnScene<T>(ref T field) where T : class => field = Scene.FindFirst<T>();

    /// <summary><paramref name="field"/> if it is set and not destroyed, else the first active T in the scene.</summary>
    public static T FindOrUse<T>(this T field) where T : Component =>
        SceneObject.Exists(field) ? field : Scene.FindFirst<T>();

    /// <summary>The member name of the value; empty for a value that is no member.</summary>
    public static string GetName<T>(this T value) where T : struct, Enum => Enum.GetName(value) ?? "";

    public static List<string> GetNames<T>(this IEnumerable<T> values) where T : struct, Enum
    {
        var names = new List<string>();
        if (values == null) return names;
        foreach (var v in values) names.Add(v.GetName());
        return names;
    }

    /// <summary>A uniform random float in [x, y], both ends included.</summary>
    public static float FromMinMax(this Vector2 minmax) => Rng.Range(minmax.X, minmax.Y);

    /// <summary>Runs the hook of T on the system: OnInit for <see cref="IIniting"/>, OnDispose for <see cref="IDisposing"/>; nothing otherwise.</summary>
    public static void PerformAction<T>(this IGameSystem system) where T : IGameSystem
    {
        if (typeof(T) == typeof(IIniting)) { if (system is IIniting i) i.OnInit(); }
        else if (typeof(T) == typeof(IDisposing)) { if (system is IDisposing d) d.OnDispose(); }
    }
}

public interface ICommand
{
    void Execute();
    void Undo();
}

/// <summary>Runs commands and undoes them oldest first.</summary>
public sealed class CommandProcessor
{
    readonly Queue<ICommand> commands;

    /// <param name="maxCount">Initial room only; the queue is not limited.</param>
    public CommandProcessor(int maxCount) { commands = new Queue<ICommand>(Math.Max(0, maxCount)); }

    public int Count => commands.Count;

    public void Process(ICommand command)
    {
        commands.Enqueue(command);
        command.Execute();
    }

    public void Undo()
    {
        if (commands.Count == 0) return;
        commands.Dequeue().Undo();
    }
}
