using BenchmarkDotNet.Running;

namespace RunwayRush.Bench;

public static class Program
{
    /// <summary>
    /// "levels [N] [--seed S]" plays whole headless levels; "replays [--seed S] [--rounds R]" records a level of each
    /// layout, sizes its file and times its playback; "extract [N]" does and counts what the renderer's
    /// reading of each frame allocates; "levelchange [N]" times a fresh session's level changes as the
    /// window reads them; "startup [RUNS]" times the built program to its
    /// first headless frame; "startup-window PACKAGE_DIR [ROUNDS]" times the unpacked package and dotnet run
    /// to their first window frame; "sounds [RUNS] [--against DLL]" times the making of the sounds; anything
    /// else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "levels") return LevelRunner.Run(args[1..]);
        if (args.Length > 0 && args[0] == "extract") return ExtractionRunner.Run(args[1..]);
        if (args.Length > 0 && args[0] == "replays") return ReplayRunner.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levelchange") return LevelChangeRunner.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return StartupProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup-window") return WindowStartupProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sounds") return SoundsProbe.Run(args[1..]);
        if (args.Length > 0 && args[0] == "sounds-once") return SoundsProbe.Child(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
