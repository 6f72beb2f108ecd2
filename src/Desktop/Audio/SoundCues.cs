namespace RunwayRush.Desktop.Audio;

/// <summary>Where <see cref="SoundCues"/> sends what should be heard: the sound device, or a recorder in tests.</summary>
public interface ICueSink
{
    /// <summary>Plays a cue at a relative volume (0 to 1, before its mix level and the master volume) and pitch (1 = as made).</summary>
    void Play(Cue cue, float volume, float pitch);
}

/// <summary>
/// Decides which sound belongs to each moment of the game that <see cref="GameMoments"/> reports: the
/// countdown, balls leaving the cannon and catching runners, bumps, steals and boost pads, the crown,
/// podium dressings and like bursts, the finish and its button, and the game's haptics requests. A
/// steady frame allocates nothing.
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

    void IMomentListener.Frame(float dt)
    {
        if (dt > 0f) clock += dt;
    }

    void IMomentListener.FinishButtonPressed() => Play(Cue.Click, 1f, 1f);
    void IMomentListener.StartPressed() => Play(Cue.Click, 1f, 1f);
    void IMomentListener.Countdown(string text) => Play(text == "GO!" ? Cue.Go : Cue.Beep, 1f, 1f);

    void IMomentListener.ShotFired(CannonShot shot) =>
        Play(Cue.Shot, shot.Crowned ? CrownedShotVolume : RaceShotVolume, shot.Crowned ? 1.12f : 1f);

    void IMomentListener.BallCaught(BallCatch ball)
    {
        // Dressing a podium model has its own chime (see the podium's count).
        if (ball.IsPodiumModel) return;
        if (ball.IsPlayer) Play(Cue.Catch, 1f, 1f);
        else Play(Cue.Catch, RivalCatchVolume, RivalCatchPitch);
    }

    void IMomentListener.Crowned() => Play(Cue.Crown, 1f, 1f);

    void IMomentListener.PodiumDressed(int count)
    {
        // Each dressing is worth more than the last; each sounds a step higher up the scale, then the
        // top of the scale goes round so that a long volley stays high without one note repeating.
        int n = count - 1;
        int step = n < MajorSteps.Length ? MajorSteps[n] : MajorSteps[4 + (n - MajorSteps.Length) % 4];
        Play(Cue.Dress, 1f, MathF.Pow(2f, step / 12f));
    }

    void IMomentListener.LikeBurst() => Play(Cue.Likes, 1f, 1f);
    void IMomentListener.ObstacleHit() => Play(Cue.Obstacle, 1f, 1f);
    void IMomentListener.Steal() => Play(Cue.Steal, 1f, 1f);
    void IMomentListener.SpeedPad() => Play(Cue.SpeedPad, 1f, 1f);
    void IMomentListener.FinishReached(bool victory) => Play(victory ? Cue.Win : Cue.Fail, 1f, 1f);

    // The game's haptic patterns, heard: taps click, impacts thud, outcomes sound like outcomes.
    void IMomentListener.Haptic(string pattern)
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
