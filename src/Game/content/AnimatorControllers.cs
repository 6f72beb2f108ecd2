using Platform;

namespace RunwayRush.Content;

/// <summary>
/// The game's animator controllers, built in code from the engine's humanoid poses. Each call builds a new asset; content registers one of each in
/// the resource store (see <see cref="RegisterAll"/>) and assigns it to the models' animators.
/// </summary>
public static class AnimatorControllers
{
    /// <summary>Parameter names the game sets.</summary>
    public const string Run = "Run", Dance = "Dance", Death = "Death", Restart = "Restart", Throw = "Throw",
        Sit = "Sit", Drop = "Drop", DanceTrigger = "DanceTrigger", Happy = "Happy", Sad = "Sad", PodiumWalk = "PodiumWalk";

    /// <summary>State names.</summary>
    public static class States
    {
        public const string Idle = "Idle", Run = "Run", Sit = "Sit", Throw = "Throw", Carried = "Carried", Death = "Death",
            Restart = "Restart", PodiumWalk = "PodiumWalk", Happy = "Happy", Sad = "Sad", Cheer = "Cheer";
        /// <summary>"Dance0".."Dance6", by the "Dance" value.</summary>
        public static string Dance(int index) => "Dance" + index.ToString(App.Culture);
    }

    /// <summary>Resource names of the controllers registered by <see cref="RegisterAll"/>.</summary>
    public const string RunnerName = "Runner", PodiumName = "Podium", ViewersPrefix = "Viewers_";
    public const int ViewerVariants = 3;

    /// <summary>Registers "Runner", "Podium" and "Viewers_1".."Viewers_3".</summary>
    public static void RegisterAll(ResourceStore store)
    {
        store.Register(RunnerName, Runner());
        store.Register(PodiumName, Podium());
        for (int v = 1; v <= ViewerVariants; v++) store.Register(ViewersPrefix + v.ToString(App.Culture), Viewers(v));
    }

    /// <summary>
    /// The runners' controller. Idle ⇄ run by "Run"; "Death" lies down until "Restart", which hops back to
    /// run or idle by "Run"; "Throw" throws and returns; "Drop" is held (and flung) for a moment, then runs or
    /// stands again; "Sit", "DanceTrigger" (dance by "Dance", 0..6, other values dance 1; a dance follows later
    /// changes of it), "Happy", "Sad" and "PodiumWalk" stay until another trigger. When several triggers arrive
    /// in one frame the first of Death, Restart, Drop, Throw, Sit, DanceTrigger, Happy, Sad, PodiumWalk wins.
    /// </summary>
    public static AnimatorController Runner() => Humanoid(RunnerName);

    /// <summary>The podium models' controller: the runner's graph (catwalk on "PodiumWalk", dances on "DanceTrigger").</summary>
    public static AnimatorController Podium() => Humanoid(PodiumName);

    /// <summary>A crowd member cheering: 1 claps, 2 waves both arms, 3 jumps (other values wrap into 1..3).</summary>
    public static AnimatorController Viewers(int variant)
    {
        int v = ((variant - 1) % ViewerVariants + ViewerVariants) % ViewerVariants + 1;
        var c = new AnimatorController(ViewersPrefix + v.ToString(App.Culture));
        PoseFunction pose = v switch { 1 => Poses.ViewerClap, 2 => Poses.ViewerWave, _ => Poses.ViewerJump };
        c.AddState(States.Cheer, pose);
        return c;
    }

    static AnimatorController Humanoid(string name)
    {
        var c = new AnimatorController(name);
        c.AddBool(Run).AddInt(Dance);
        foreach (var t in new[] { Death, Restart, Throw, Sit, Drop, DanceTrigger, Happy, Sad, PodiumWalk }) c.AddTrigger(t);

        var idle = c.AddState(States.Idle, Poses.Idle);
        var run = c.AddState(States.Run, Poses.Run);
        var sit = c.AddState(States.Sit, Poses.Sit);
        var throwing = c.AddState(States.Throw, Poses.Throw);
        var carried = c.AddState(States.Carried, Poses.Carried);
        var death = c.AddState(States.Death, Poses.Death);
        var restart = c.AddState(States.Restart, Poses.Restart);
        var walk = c.AddState(States.PodiumWalk, Poses.PodiumWalk);
        var happy = c.AddState(States.Happy, Poses.Happy);
        var sad = c.AddState(States.Sad, Poses.Sad);
        var dances = new AnimatorState[Poses.DanceCount];
        for (int i = 0; i < dances.Length; i++) dances[i] = c.AddState(States.Dance(i), Poses.Dance(i));
        c.DefaultState = idle;

        idle.AddTransition(run).If(Run);
        run.AddTransition(idle).IfNot(Run);
        foreach (var (state, length) in new[] { (throwing, Poses.ThrowLength), (carried, Poses.CarriedLength), (restart, Poses.RestartLength) })
        {
            state.AddTransition(run).If(Run).After(length);
            state.AddTransition(idle).IfNot(Run).After(length);
        }

        // Lying down ignores everything but "Restart".
        death.AcceptsAnyState = false;
        death.AddTransition(restart).OnTrigger(Restart);

        // A dance follows later changes of "Dance" (the game fires the trigger, then sets the value).
        for (int i = 0; i < dances.Length; i++)
            for (int j = 0; j < dances.Length; j++)
                if (i != j) dances[i].AddTransition(dances[j]).IfEquals(Dance, j).Fade(0.3f);

        // Any-state transitions in priority order: one trigger wins when several arrive together.
        c.AddAnyStateTransition(death).OnTrigger(Death);
        c.AddAnyStateTransition(restart).OnTrigger(Restart);
        c.AddAnyStateTransition(carried).OnTrigger(Drop);
        c.AddAnyStateTransition(throwing).OnTrigger(Throw);
        c.AddAnyStateTransition(sit).OnTrigger(Sit);
        for (int i = 0; i < dances.Length; i++) c.AddAnyStateTransition(dances[i]).OnTrigger(DanceTrigger).IfEquals(Dance, i);
        c.AddAnyStateTransition(dances[1]).OnTrigger(DanceTrigger);
        c.AddAnyStateTransition(happy).OnTrigger(Happy);
        c.AddAnyStateTransition(sad).OnTrigger(Sad);
        c.AddAnyStateTransition(walk).OnTrigger(PodiumWalk);
        return c;
    }
}
