using Vorkel;

namespace RunwayRush.Desktop.Audio;

/// <summary>Where <see cref="SoundCues"/> sends what should be heard: the sound device, or a recorder in tests.</summary>
public interface ICueSink
{
    /// <summary>Plays a cue at a relative volume (0 to 1, before its mix level and the master volume) and pitch (1 = as made).</summary>
    void Play(Cue cue, float volume, float pitch);
}

/// <summary>
/// Decides which sound belongs to each of the game's moments (<see cref="GameMoments"/>): the start
/// button and the countdown, balls leaving the cannon and catching runners, the player's bumps, thefts
/// and boost pads, the crown, podium dressings and like bursts, the level's result and the finish
/// panel's button, and the game's haptics requests. Hearing a moment allocates nothing.
/// </summary>
public sealed class SoundCues : IMomentListener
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

    public SoundCues(ICueSink sink)
    {
        this.sink = sink ?? throw new ArgumentNullException(nameof(sink));
        for (int i = 0; i < lastPlayed.Length; i++) lastPlayed[i] = float.NegativeInfinity;
    }

    /// <summary>Once per window frame: <paramref name="dt"/> real seconds passed (0 while paused).</summary>
    public void Advance(float dt)
    {
        if (dt > 0f) clock += dt;
    }

    void IMomentListener.FinishChoice(FinishChoice m) => Play(Cue.Click, 1f, 1f);
    void IMomentListener.StartPressed() => Play(Cue.Click, 1f, 1f);
    void IMomentListener.Countdown(CountdownTick m) => Play(m.IsGo ? Cue.Go : Cue.Beep, 1f, 1f);

    void IMomentListener.ShotFired(CannonShot m) =>
        Play(Cue.Shot, m.ByDesigner ? CrownedShotVolume : RaceShotVolume, m.ByDesigner ? 1.12f : 1f);

    void IMomentListener.Caught(BallCatch m)
    {
        switch (m.By)
        {
            // Dressing a podium model has its own chime (see the dressings).
            case Catcher.PodiumModel: return;
            case Catcher.Player: Play(Cue.Catch, 1f, 1f); return;
            default: Play(Cue.Catch, RivalCatchVolume, RivalCatchPitch); return;
        }
    }

    void IMomentListener.Crowned(Crowning m) => Play(Cue.Crown, 1f, 1f);

    void IMomentListener.Dressed(Dressing m)
    {
        // Each dressing is worth more than the last; each sounds a step higher up the scale, then the
        // top of the scale goes round so that a long volley stays high without one note repeating.
        int n = Math.Max(0, m.Count - 1);
        int step = n < MajorSteps.Length ? MajorSteps[n] : MajorSteps[4 + (n - MajorSteps.Length) % 4];
        Play(Cue.Dress, 1f, MathF.Pow(2f, step / 12f));
    }

    void IMomentListener.LikeBurst() => Play(Cue.Likes, 1f, 1f);

    void IMomentListener.ObstacleHit(ObstacleHit m)
    {
        if (m.IsPlayer) Play(Cue.Obstacle, 1f, 1f);
    }

    void IMomentListener.Theft(Theft m)
    {
        if (m.Stocked) Play(Cue.Steal, 1f, 1f);
    }

    void IMomentListener.BoostPad(BoostPad m)
    {
        if (m.IsPlayer) Play(Cue.SpeedPad, 1f, 1f);
    }

    void IMomentListener.LevelClosed(LevelClosed m) => Play(m.Victory ? Cue.Win : Cue.Fail, 1f, 1f);

    // The game's haptic patterns, heard: taps click, impacts thud, outcomes sound like outcomes.
    void IMomentListener.Haptic(HapticRequest m)
    {
        switch (m.Pattern)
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
