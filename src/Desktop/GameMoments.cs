using Platform;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>A ball leaving the cannon: fired by the crowned player at the podium, or one of the race's shots.</summary>
public readonly record struct CannonShot(bool Crowned, Transform Pivot);

/// <summary>A ball's first catch: who caught it, and whether that is the player's model or a podium model.</summary>
public readonly record struct BallCatch(Transform Target, bool IsPlayer, bool IsPodiumModel);

/// <summary>
/// What <see cref="GameMoments"/> tells its listeners. Every method does nothing unless implemented, so
/// a listener takes only the moments it has a use for (implement them explicitly: a misspelt one then
/// fails to build instead of never being called).
/// </summary>
public interface IMomentListener
{
    /// <summary>First of every watch, before its moments; <paramref name="dt"/> in real seconds, 0 while paused.</summary>
    void Frame(float dt) { }
    /// <summary>A fresh start-up of the game (a new state machine): how things stand is taken as given, none of it is reported.</summary>
    void StartUp() { }
    /// <summary>The finish screen was left for a fresh start-up: its button was pressed.</summary>
    void FinishButtonPressed() { }
    /// <summary>The start button was pressed; the countdown follows.</summary>
    void StartPressed() { }
    /// <summary>The countdown label changed to "3", "2", "1" or "GO!".</summary>
    void Countdown(string text) { }
    /// <summary>At least one ball left the cannon this frame (reported once a frame).</summary>
    void ShotFired(CannonShot shot) { }
    void BallCaught(BallCatch ball) { }
    /// <summary>The player reached the finish and sits at the cannon.</summary>
    void Crowned() { }
    /// <summary>A podium model was dressed; <paramref name="count"/> dressings so far this level.</summary>
    void PodiumDressed(int count) { }
    /// <summary>The podium's crowd sent a burst of likes.</summary>
    void LikeBurst() { }
    /// <summary>The player's model ran into something tagged "Obstacle" (during the engine frame).</summary>
    void ObstacleHit() { }
    /// <summary>A bump with a rival added to the player's stock (during the engine frame).</summary>
    void Steal() { }
    /// <summary>The player's model crossed a boost pad (during the engine frame).</summary>
    void SpeedPad() { }
    /// <summary>The state machine reached the finish screen.</summary>
    void FinishReached(bool victory) { }
    /// <summary>The game asked for a vibration (during the engine frame); patterns are the game's haptic type names.</summary>
    void Haptic(string pattern) { }
    /// <summary>The win panel came up or went away.</summary>
    void WinPanel(bool showing) { }
}

/// <summary>
/// Watches the running game, read-only, for the moments the front end answers with sound and motion:
/// once per window frame after the engine frame it compares what the game's systems show with the last
/// frame (the countdown label, balls leaving the cannon and catching runners, the crown, podium
/// dressings and like bursts, the state machine, the win panel); haptics requests and the player's
/// contacts are passed on as the engine reports them. It changes nothing in the game, and a steady
/// frame allocates nothing.
/// </summary>
public sealed class GameMoments : IDisposable
{
    // Caught balls are remembered while they may still be in the cannon's list; past this many, the gone ones are let go.
    const int CaughtKept = 64;

    readonly Engine engine;
    IMomentListener[] listeners = Array.Empty<IMomentListener>();
    bool reported, disposed;

    // Per start-up of the game (a new state machine means a reloaded scene).
    object machine;
    RunCannonFire cannon;
    GameStarter starter;
    PodiumModels podium;
    GameData data;
    TriggerListenerComponent relay;
    EGamestate state;
    string label;
    bool started, crowned, winShown;
    int dressed, newestBall, stock, oldestBall;
    float likesTimer;
    readonly HashSet<int> caught = new(2 * CaughtKept);

    readonly Predicate<int> gone;
    readonly Action<Transform> onContact, onTrigger;
    readonly Action<string> onVibration;

    /// <summary>Follows <paramref name="engine"/>'s haptics requests from now on; <see cref="Dispose"/> stops it.</summary>
    public GameMoments(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        gone = id => id < oldestBall;
        onContact = OnPlayerContact;
        onTrigger = OnPlayerTrigger;
        onVibration = OnVibration;
        engine.VibrationRequested += onVibration;
    }

    /// <summary>Adds a listener; it hears moments from the next one on.</summary>
    public void Add(IMomentListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (Array.IndexOf(listeners, listener) >= 0) return;
        var more = new IMomentListener[listeners.Length + 1];
        listeners.CopyTo(more, 0);
        more[^1] = listener;
        listeners = more;
    }

    /// <summary>Removes a listener; it hears nothing more.</summary>
    public void Remove(IMomentListener listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var fewer = new IMomentListener[listeners.Length - 1];
        Array.Copy(listeners, 0, fewer, 0, i);
        Array.Copy(listeners, i + 1, fewer, i, fewer.Length - i);
        listeners = fewer;
    }

    /// <summary>Once per window frame, after the engine frame; <paramref name="dt"/> in real seconds, 0 while paused.</summary>
    public void Update(float dt)
    {
        if (disposed) return;
        foreach (var l in listeners) l.Frame(dt);
        try { Watch(); }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            // Only sounds and screen effects hang on this: a scene it does not understand gets none,
            // and the next frame starts over from how things stand then.
            machine = null;
            if (!reported) engine.Logger.Warning($"Game moments: {e.GetType().Name}: {e.Message}; sound cues and screen effects skip it.");
            reported = true;
        }
    }

    void Watch()
    {
        var fsm = Bootstrap.StateMachine;
        if (fsm == null) { machine = null; return; }
        if (!ReferenceEquals(fsm, machine))
        {
            // Leaving the finish screen for a fresh start-up is its button's press.
            bool pressed = machine != null && state == EGamestate.Finish;
            Baseline(fsm);
            if (pressed) foreach (var l in listeners) l.FinishButtonPressed();
            return;
        }

        WatchCountdown();
        WatchBalls();
        WatchCrownAndPodium();
        WatchRelay();
        WatchState();
        WatchWinPanel();
        stock = cannon?.PlayerItems.Count ?? 0;
    }

    // A fresh start-up: remember how things stand without reporting any of it.
    void Baseline(object fsm)
    {
        machine = fsm;
        cannon = Bootstrap.GetSystem<RunCannonFire>();
        starter = Bootstrap.GetSystem<GameStarter>();
        podium = Bootstrap.GetSystem<PodiumModels>();
        data = Bootstrap.GetSystem<PlayerGameData>()?.GameData;
        DropRelay();
        state = Bootstrap.GetCurrentGamestate();
        label = starter?.FindPlayers?.Text;
        started = starter?.FireCannon ?? false;
        crowned = data?.King != null;
        dressed = podium?.Dressed ?? 0;
        likesTimer = podium?.Timer ?? 0f;
        stock = cannon?.PlayerItems.Count ?? 0;
        // The listeners forget the panel with the start-up; one already up is reported on the next watch.
        winShown = false;
        newestBall = 0;
        caught.Clear();
        if (cannon != null)
            foreach (var rb in cannon.BallsRigids)
            {
                if (!SceneObject.Exists(rb)) continue;
                int id = rb.Owner.InstanceId;
                newestBall = Math.Max(newestBall, id);
                if (rb.GetComponent<BallScript>() is { activated: true }) caught.Add(id);
            }
        foreach (var l in listeners) l.StartUp();
        WatchRelay();
    }

    void WatchCountdown()
    {
        if (starter == null) return;
        if (starter.FireCannon && !started) foreach (var l in listeners) l.StartPressed();
        started = starter.FireCannon;
        var text = starter.FindPlayers?.Text;
        if (ReferenceEquals(text, label)) return;
        label = text;
        if (text is "3" or "2" or "1" or "GO!") foreach (var l in listeners) l.Countdown(text);
    }

    void WatchBalls()
    {
        if (cannon == null) return;
        var balls = cannon.BallsRigids;
        int newest = newestBall, oldest = int.MaxValue;
        for (int i = 0; i < balls.Count; i++)
        {
            var rb = balls[i];
            if (!SceneObject.Exists(rb)) continue;
            int id = rb.Owner.InstanceId;
            oldest = Math.Min(oldest, id);
            if (id > newestBall && newest == newestBall)
            {
                // Two balls in one frame are one moment.
                var shot = new CannonShot(data?.King != null, cannon.Pivot);
                foreach (var l in listeners) l.ShotFired(shot);
            }
            newest = Math.Max(newest, id);
            var ball = rb.GetComponent<BallScript>();
            if (ball == null || !ball.activated || !caught.Add(id)) continue;
            var target = ball.TargetObj;
            if (target == null) continue;
            var moment = new BallCatch(target, data != null && target == data.Player, target.Tag == "PodiumModel");
            foreach (var l in listeners) l.BallCaught(moment);
        }
        newestBall = newest;
        // Ids only grow: a caught ball older than every ball still listed is never seen again.
        if (caught.Count > CaughtKept)
        {
            oldestBall = oldest;
            caught.RemoveWhere(gone);
        }
    }

    void WatchCrownAndPodium()
    {
        bool king = data?.King != null;
        if (king && !crowned) foreach (var l in listeners) l.Crowned();
        crowned = king;
        if (podium == null) return;
        if (podium.Dressed > dressed) foreach (var l in listeners) l.PodiumDressed(podium.Dressed);
        dressed = podium.Dressed;
        // The burst resets the podium's cooldown: its timer jumps up.
        if (podium.Timer > likesTimer + 1e-4f) foreach (var l in listeners) l.LikeBurst();
        likesTimer = podium.Timer;
    }

    // The race state's start wires the player's contacts; ours go after the game's, to see their outcome
    // (a steal shows as a grown stock only once the game has handled the bump).
    void WatchRelay()
    {
        if (relay != null && !SceneObject.Exists(relay)) DropRelay();
        if (data == null || relay != null) return;
        var s = Bootstrap.GetCurrentGamestate();
        if (s != EGamestate.GameRun && s != EGamestate.GameCannon) return;
        var player = data.Player;
        if (!SceneObject.Exists(player)) return;
        relay = player.GetComponent<TriggerListenerComponent>();
        if (relay == null) return;
        relay.CollisionEnterEvent += onContact;
        relay.TriggerEnterEvent += onTrigger;
    }

    void DropRelay()
    {
        if (relay == null) return;
        relay.CollisionEnterEvent -= onContact;
        relay.TriggerEnterEvent -= onTrigger;
        relay = null;
    }

    void WatchState()
    {
        var now = Bootstrap.GetCurrentGamestate();
        if (now == state) return;
        state = now;
        if (now != EGamestate.Finish) return;
        bool victory = data != null && data.IsVictory;
        foreach (var l in listeners) l.FinishReached(victory);
    }

    void WatchWinPanel()
    {
        // Found by name only while it is active: the lookup is an index, cheap every frame.
        bool showing = Scene.Find("WinPanel") != null;
        if (showing == winShown) return;
        winShown = showing;
        foreach (var l in listeners) l.WinPanel(showing);
    }

    void OnPlayerContact(Transform other)
    {
        if (other == null) return;
        int now = cannon?.PlayerItems.Count ?? 0;
        switch (other.Tag)
        {
            case "Obstacle":
                foreach (var l in listeners) l.ObstacleHit();
                break;
            case "Player":
                // A bump that took something from her: the stock grew by it.
                if (now > stock) foreach (var l in listeners) l.Steal();
                break;
        }
        stock = now;
    }

    void OnPlayerTrigger(Transform other)
    {
        if (other != null && other.Tag == "SpeedUp") foreach (var l in listeners) l.SpeedPad();
    }

    void OnVibration(string pattern)
    {
        foreach (var l in listeners) l.Haptic(pattern);
    }

    /// <summary>Stops following the engine and the player's contacts; listeners hear nothing more.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.VibrationRequested -= onVibration;
        DropRelay();
        listeners = Array.Empty<IMomentListener>();
    }
}
