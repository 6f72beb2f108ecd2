/*
 * Checks the framework's small helpers: random picks, bounded lists, enum names, hook dispatch,
 * scene lookups and the command processor. The tests are independent of one another. AllHooks and
 * Step are recorders that write their calls to a list, so a test can compare both what ran and in
 * which order.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Framework;

public class ExtensionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets its own host and scene,
    /// closed by Dispose.
    /// </summary>
    readonly HeadlessHost host = new(seed: 3);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, 0, 0, 2)]
    [InlineData(1, 0, 1, 2)]
    [InlineData(0, 2, 0, 1)]
    public void GetRandomStaysInItsRange(int min, int max, int lowest, int highest)
    {
        var list = new List<string> { "a", "b", "c" };
        var seen = new HashSet<int>();
        for (int i = 0; i < 600; i++)
        {
            var item = list.GetRandom(out int index, min, max);
            Assert.Equal(list[index], item);
            seen.Add(index);
        }
        // The upper bound is exclusive and 0 stands for the end of the list: (1, 0) gives indexes
        // 1 and 2, (0, 2) gives 0 and 1. With 600 draws, missing an index is practically
        // impossible.
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1), seen.OrderBy(i => i));
    }

    [Fact]
    public void GetRandomWithoutBoundsIsEvenOverTheWholeList()
    {
        var list = new List<int> { 0, 1, 2 };
        var counts = new int[3];
        for (int i = 0; i < 3000; i++) counts[list.GetRandom()]++;
        // About 1000 are expected for each item; the margin of 150 is nearly six standard
        // deviations.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, 3, new[] { "b", "c", "d" })]
    [InlineData(new[] { "a" }, 3, new[] { "a", "d" })]
    [InlineData(new[] { "a", "b", "c", "e" }, 2, new[] { "b", "d", "c", "e" })]
    [InlineData(new[] { "a" }, 0, new[] { "a" })]
    public void PushKeepsTheNewestItems(string[] start, int maxCount, string[] expected)
    {
        var list = new List<string>(start);
        // A full list loses just its first item, and the new one goes in at index maxCount - 1.
        // With a, b, c, e and 2, a is dropped and d lands at index 1, so the list stays four long.
        // A maxCount of 0 changes nothing.
        list.Push("d", maxCount);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void EnumNames()
    {
        Assert.Equal("Always", ((EGamestate)100).GetName());
        Assert.Equal("TapToStart", EGamestate.TapToStart.GetName());
        // A value with no name gives an empty string, not null or an exception.
        Assert.Equal("", ((EGamestate)42).GetName());
        Assert.Equal(new[] { "Loading", "Finish" }, new[] { EGamestate.Loading, EGamestate.Finish }.GetNames());
    }

    [Fact]
    public void FromMinMaxIncludesBothEnds()
    {
        for (int i = 0; i < 200; i++) Assert.InRange(new Vector2(2f, 3f).FromMinMax(), 2f, 3f);
        Assert.Equal(5f, new Vector2(5f, 5f).FromMinMax());
    }

    sealed class AllHooks : IIniting, IUpdating, IDisposing
    {
        public readonly List<string> calls = new();
        public void OnInit() => calls.Add("init");
        public void OnUpdate() => calls.Add("update");
        public void OnDispose() => calls.Add("dispose");
    }

    [Fact]
    public void PerformActionRunsOnlyInitAndDispose()
    {
        var s = new AllHooks();
        s.PerformAction<IUpdating>();
        s.PerformAction<IFixedUpdating>();
        s.PerformAction<IIniting>();
        s.PerformAction<IDisposing>();
        ((IGameSystem)null).PerformAction<IIniting>();
        // The update request is ignored even though AllHooks implements it, and the call on null
        // does nothing.
        Assert.Equal(new[] { "init", "dispose" }, s.calls);
    }

    [Fact]
    public void SceneLookups()
    {
        var first = new SceneObject("first").AddComponent<Canvas>();
        new SceneObject("second").AddComponent<Canvas>();
        Canvas found = null;
        OrvixExtensions.FindOnScene(ref found);
        Assert.Same(first, found);

        var own = new SceneObject("own").AddComponent<TextLabel>();
        Assert.Same(own, own.FindOrUse());
        Scene.Destroy(own.Owner);
        host.Frames(1);
        // The destroyed label is not handed back, and the scene has no other to find.
        Assert.Null(own.FindOrUse());
        Assert.Same(first, ((Canvas)null).FindOrUse());
    }

    sealed class Step : ICommand
    {
        readonly string name; readonly List<string> log;
        public Step(string name, List<string> log) { this.name = name; this.log = log; }
        public void Execute() => log.Add("do " + name);
        public void Undo() => log.Add("undo " + name);
    }

    [Fact]
    public void CommandsUndoOldestFirst()
    {
        var log = new List<string>();
        var processor = new CommandProcessor(1);
        // Undo with nothing processed does nothing, and so does the third Undo at the end. The two
        // between run in the order of processing, A before B, as from a queue and not a stack.
        processor.Undo();
        processor.Process(new Step("A", log));
        processor.Process(new Step("B", log));
        processor.Undo();
        processor.Undo();
        processor.Undo();
        Assert.Equal(new[] { "do A", "do B", "undo A", "undo B" }, log);
    }
}
