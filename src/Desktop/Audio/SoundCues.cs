using Platform;
using Vorkel;

namespace RunwayRush.Desktop.Audio;

/// <summary>Where <see cref="SoundCues"/> sends what should be heard: the sound device, or a recorder in tests.</summary>
public interface ICueSink
{
    /// <summary>Plays a cue at a relative volume (0 to 1, before its mix level and the master volume) and pitch (1 = as made).</summary>
    void Play(Cue cue, float volume, float pitch);
}

/// <summary>
/// Decides which sound belongs to what just happened in the game. It only watches: the haptics requests
/// the engine reports, the player's contact reports (subscribed after the game's own handlers, so it sees
/// their outcome), and, once per frame after the engine frame, what the game's systems show: the countdown
/// label, balls leaving the cannon and catching runners, the crown, podium dressings and like bursts, and
/// the state machine reaching the finish. It changes nothing in the game. A steady frame allocates nothing.
/// </summary>
public sealed class SoundCues
{
    // The cannon stands at the far end of the track: its race shots and the rivals' catches are background.
    const float RaceShotVolume = 0.45f, CrownedShotVolume = 1f;
    const float RivalCatchVolume = 0.3f, RivalCatchPitch = 0.85f;
    // Two reports of one moment (a pair of contacts, a double tap) sound once.
    const float Repeat = 0.06f;
    static readonly int[] MajorSteps = { 0, 2, 4, 5, 7, 9, 11, 12 };

    readonly ICueSink sink;
    readonly float[] lastPlayed = new float[CueBank.All.Length];
    float clock;

    // Per start-up of the game (a new state machine means a reloaded scene).
    object machine;
    RunCannonFire cannon;
    GameStarter starter;
    PodiumModels podium;
    GameData data;
    TriggerListenerComponent relay;
    EGamestate state;
    string label;
    bool started, crowned;
    int dressed, maxBallId, stock;
    float likesTimer;
    readonly int[] caught = new int[64];
    int caughtNext;

    readonly Action<Transform> onContact, onTrigger;
    readonly Action<string> onVibration;

    public SoundCues(ICueSink sink)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        onContact = OnPlayerContact;
        onTrigger = OnPlayerTrigger;
        onVibration = OnVibration;
        for (int i = 0; i < lastPlayed.Length; i++) lastPlayed[i] = float.NegativeInfinity;
    }

    /// <summary>Follows this engine's haptics requests (call once).</summary>
    public void Attach(Engine engine)
    {
        if (engine != null) engine.VibrationRequested += onVibration;
    }

    /// <summary>Stops following the engine's haptics requests.</summary>
    public void Detach(Engine engine)
    {
        if (engine != null) engine.VibrationRequested -= onVibration;
    }

    /// <summary>Once per frame, after the engine frame; <paramref name="dt"/> in real seconds.</summary>
    public void Update(float dt)
    {
        if (dt > 0f) clock += dt;
        var fsm = Bootstrap.StateMachine;
        if (fsm == null) { machine = null; return; }
        if (!ReferenceEquals(fsm, machine))
        {
            // Leaving the finish screen for a fresh start-up is its button's press.
            bool pressed = machine != null && state == EGamestate.Finish;
            Baseline(fsm);
            if (pressed) Play(Cue.Click, 1f, 1f);
            return;
        }

        WatchCountdown();
        WatchBalls();
        WatchCrownAndPodium();
        WatchRelay();
        WatchState();
        stock = cannon?.PlayerItems.Count ?? 0;
    }

    // A fresh start-up: remember how things stand without sounding any of it.
    void Baseline(object fsm)
    {
        machine = fsm;
        cannon = Bootstrap.GetSystem<RunCannonFire>();
        starter = Bootstrap.GetSystem<GameStarter>();
        podium = Bootstrap.GetSystem<PodiumModels>();
        data = Bootstrap.GetSystem<PlayerGameData>()?.GameData;
        relay = null;
        state = Bootstrap.GetCurrentGamestate();
        label = starter?.FindPlayers?.Text;
        started = starter?.FireCannon ?? false;
        crowned = data?.King != null;
        dressed = podium?.Dressed ?? 0;
        likesTimer = podium?.Timer ?? 0f;
        stock = cannon?.PlayerItems.Count ?? 0;
        maxBallId = 0;
        Array.Clear(caught);
        caughtNext = 0;
        if (cannon != null)
            foreach (var rb in cannon.BallsRigids)
                if (SceneObject.Exists(rb)) maxBallId = Math.Max(maxBallId, rb.Owner.InstanceId);
        WatchRelay();
    }

    void WatchCountdown()
    {
        if (starter == null) return;
        if (starter.FireCannon && !started) Play(Cue.Click, 1f, 1f);
        started = starter.FireCannon;
        var text = starter.FindPlayers?.Text;
        if (ReferenceEquals(text, label)) return;
        label = text;
        if (text is "3" or "2" or "1") Play(Cue.Beep, 1f, 1f);
        else if (text == "GO!") Play(Cue.Go, 1f, 1f);
    }

    void WatchBalls()
    {
        if (cannon == null) return;
        var balls = cannon.BallsRigids;
        int newest = maxBallId;
        for (int i = 0; i < balls.Count; i++)
        {
            var rb = balls[i];
            if (!SceneObject.Exists(rb)) continue;
            int id = rb.Owner.InstanceId;
            if (id > maxBallId)
            {
                newest = Math.Max(newest, id);
                bool crownedShot = data?.King != null;
                Play(Cue.Shot, crownedShot ? CrownedShotVolume : RaceShotVolume, crownedShot ? 1.12f : 1f);
            }
            var ball = rb.GetComponent<BallScript>();
            if (ball == null || !ball.activated || WasCaught(id)) continue;
            caught[caughtNext] = id;
            caughtNext = (caughtNext + 1) % caught.Length;
            var target = ball.TargetObj;
            // Dressing a podium model has its own chime (see the podium's count).
            if (target == null || target.Tag == "PodiumModel") continue;
            if (data != null && target == data.Player) Play(Cue.Catch, 1f, 1f);
            else Play(Cue.Catch, RivalCatchVolume, RivalCatchPitch);
        }
        maxBallId = newest;
    }

    bool WasCaught(int id)
    {
        for (int i = 0; i < caught.Length; i++)
            if (caught[i] == id) return true;
        return false;
    }

    void WatchCrownAndPodium()
    {
        bool king = data?.King != null;
        if (king && !crowned) Play(Cue.Crown, 1f, 1f);
        crowned = king;
        if (podium == null) return;
        if (podium.Dressed > dressed)
        {
            // Each dressing is worth more than the last; each sounds a step higher up the scale, then the
            // top of the scale goes round so that a long volley stays high without one note repeating.
            int n = podium.Dressed - 1;
            int step = n < MajorSteps.Length ? MajorSteps[n] : MajorSteps[4 + (n - MajorSteps.Length) % 4];
            Play(Cue.Dress, 1f, MathF.Pow(2f, step / 12f));
        }
        dressed = podium.Dressed;
        // The burst resets the podium's cooldown: its timer jumps up.
        if (podium.Timer > likesTimer + 1e-4f) Play(Cue.Likes, 1f, 1f);
        likesTimer = podium.Timer;
    }

    // The race state's start wires the player's contacts; ours go after the game's, to see their outcome.
    void WatchRelay()
    {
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

    void WatchState()
    {
        var now = Bootstrap.GetCurrentGamestate();
        if (now == state) return;
        state = now;
        if (now == EGamestate.Finish) Play(data != null && data.IsVictory ? Cue.Win : Cue.Fail, 1f, 1f);
    }

    void OnPlayerContact(Transform other)
    {
        if (other == null) return;
        int now = cannon?.PlayerItems.Count ?? 0;
        switch (other.Tag)
        {
            case "Obstacle":
                Play(Cue.Obstacle, 1f, 1f);
                break;
            case "Player":
                // A bump that took something from her: the stock grew by it.
                if (now > stock) Play(Cue.Steal, 1f, 1f);
                break;
        }
        stock = now;
    }

    void OnPlayerTrigger(Transform other)
    {
        if (other != null && other.Tag == "SpeedUp") Play(Cue.SpeedPad, 1f, 1f);
    }

    // The game's haptic patterns, heard: taps click, impacts thud, outcomes sound like outcomes.
    void OnVibration(string pattern)
    {
        switch (pattern)
        {
            case "Success": Play(Cue.Catch, 0.8f, 1.2f); break;
            case "Warning":
            case "Failure": Play(Cue.Obstacle, 0.7f, 1.2f); break;
            case "MediumImpact":
            case "HeavyImpact":
            case "RigidImpact": Play(Cue.Obstacle, 0.6f, 1f); break;
            default: Play(Cue.Click, 0.8f, 1f); break;
        }
    }

    void Play(Cue cue, float volume, float pitch)
    {
        int i = (int)cue;
        if (clock - lastPlayed[i] < Repeat) return;
        lastPlayed[i] = clock;
        sink.Play(cue, volume, pitch);
    }
}
