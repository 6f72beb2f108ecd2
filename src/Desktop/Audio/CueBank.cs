using static RunwayRush.Desktop.Audio.Synth;

namespace RunwayRush.Desktop.Audio;

/// <summary>The game's sound effects.</summary>
public enum Cue
{
    /// <summary>The cannon fires a ball.</summary>
    Shot,
    /// <summary>A ball catches a runner (quieter for a rival).</summary>
    Catch,
    /// <summary>The player steals an item from a rival.</summary>
    Steal,
    /// <summary>A boost pad.</summary>
    SpeedPad,
    /// <summary>The player runs into a bumper.</summary>
    Obstacle,
    /// <summary>A countdown digit.</summary>
    Beep,
    /// <summary>"GO!"</summary>
    Go,
    /// <summary>The player is crowned designer.</summary>
    Crown,
    /// <summary>A podium model is dressed (played higher for each dressing).</summary>
    Dress,
    /// <summary>A burst of likes from the crowd.</summary>
    Likes,
    /// <summary>The level is won.</summary>
    Win,
    /// <summary>The level is lost.</summary>
    Fail,
    /// <summary>A button press or a light haptic tap.</summary>
    Click,
}

/// <summary>
/// The kinds of sound levelled alike: each is made to read its own loudness (<see cref="CueBank.Target"/>),
/// whatever its peak, so that no cue of a kind stands out from the others.
/// </summary>
public enum SoundCategory
{
    /// <summary>Buttons and light haptic taps: heard often, kept the quietest.</summary>
    Interface,
    /// <summary>What happens in the race: shots, catches, thefts, pads, bumpers, the countdown.</summary>
    Race,
    /// <summary>Dressings and the crowd's likes at the podium.</summary>
    Podium,
    /// <summary>The jingles of the crown and of the level's end, over the ducked music.</summary>
    Fanfare,
    /// <summary>The music loop, under everything.</summary>
    Music,
}

/// <summary>What the player hears for a cue: its length, its kind (which sets its loudness) and how many copies may overlap.</summary>
public readonly record struct CueInfo(Cue Cue, string Name, float Seconds, SoundCategory Category, int Voices);

/// <summary>
/// The recipes of every cue and of the music loop, rendered to 16-bit mono PCM at <see cref="Synth.Rate"/>
/// and levelled by loudness: the samples are as loud as the sound is heard at full volume. Rendering is
/// done once, on a worker, when the sound device opens.
/// </summary>
public static class CueBank
{
    /// <summary>Every cue, in enum order.</summary>
    public static readonly Cue[] All = Enum.GetValues<Cue>();

    /// <summary>The loop: eight bars at 120 beats a minute (a phrase and its answer).</summary>
    public const float MusicSeconds = 16f;
    const float Beat = 0.5f;

    static readonly CueInfo[] infos =
    {
        new(Cue.Shot, "shot", 0.32f, SoundCategory.Race, 3),
        new(Cue.Catch, "catch", 0.42f, SoundCategory.Race, 4),
        new(Cue.Steal, "steal", 0.48f, SoundCategory.Race, 2),
        new(Cue.SpeedPad, "speed_pad", 0.46f, SoundCategory.Race, 2),
        new(Cue.Obstacle, "obstacle", 0.36f, SoundCategory.Race, 2),
        new(Cue.Beep, "beep", 0.22f, SoundCategory.Race, 2),
        new(Cue.Go, "go", 0.75f, SoundCategory.Race, 1),
        new(Cue.Crown, "crown", 1.35f, SoundCategory.Fanfare, 1),
        new(Cue.Dress, "dress", 0.6f, SoundCategory.Podium, 3),
        new(Cue.Likes, "likes", 0.55f, SoundCategory.Podium, 2),
        new(Cue.Win, "win", 2.0f, SoundCategory.Fanfare, 1),
        new(Cue.Fail, "fail", 1.7f, SoundCategory.Fanfare, 1),
        new(Cue.Click, "click", 0.07f, SoundCategory.Interface, 2),
    };

    /// <summary>Length, kind and voices of a cue.</summary>
    public static CueInfo Info(Cue cue) => infos[(int)cue];

    /// <summary>
    /// The loudness each kind of sound is made to read, LUFS (<see cref="Measure"/>). Set so that a level as
    /// heard at full volume reads about -23 LUFS integrated, where game loudness guidelines put a whole
    /// programme, with its overlapping peaks well under the -1 dBTP ceiling: the race's events, which come
    /// several a second, and the podium's at -24 at their loudest moment; the jingles 3 LU above them over
    /// the ducked music; buttons 3 LU under; the music's integrated level 7 LU under the events, a bed under
    /// them rather than a rival.
    /// </summary>
    public static double Target(SoundCategory category) => category switch
    {
        SoundCategory.Interface => -27,
        SoundCategory.Race => -24,
        SoundCategory.Podium => -24,
        SoundCategory.Fanfare => -21,
        _ => -31,
    };

    /// <summary>
    /// How loud a sound of <paramref name="category"/> is, LUFS. A cue is as loud as its loudest 400 ms (the
    /// momentary window), about as long as the ear takes to sum a sound's loudness: cues last 0.07 to 2 s,
    /// so a 3 s window would average in the silence after them (a cue of 0.4 s would read 8.8 LU under its
    /// loudest 400 ms, a 2 s jingle only 1.8), and gated blocks would count a jingle's fading tail against
    /// it. The music plays for minutes: its gated integrated loudness, measured round the loop.
    /// </summary>
    public static double Measure(SoundCategory category, ReadOnlySpan<float> x) =>
        category == SoundCategory.Music ? Loudness.Integrated(x, loop: true) : Loudness.MaxMomentary(x);

    /// <summary>The cue's samples, as loud as its kind is made (<see cref="Target"/>).</summary>
    public static short[] Render(Cue cue)
    {
        var info = Info(cue);
        var b = Buffer(info.Seconds);
        switch (cue)
        {
            case Cue.Shot:
                // A low thump with a puff of air and a click of the muzzle. A laptop's speakers drop
                // everything under about 300 Hz, the thump's fall with it: its body, falling at three
                // times its pitch, and the driven overtones of both keep the shot there.
                Tone(b, 0f, 0.3f, 220f, 60f, Shape.Sine, 0.7f, Envelope.Pluck(0.09f));
                Tone(b, 0f, 0.22f, 660f, 180f, Shape.Triangle, 1.2f, Envelope.Pluck(0.05f));
                Tone(b, 0f, 0.16f, 110f, 55f, Shape.Square, 0.2f, Envelope.Pluck(0.05f));
                Noise(b, 0f, 0.25f, 1f, Envelope.Pluck(0.05f), 250f, 3500f, 700f, seed: 7);
                Noise(b, 0f, 0.012f, 0.6f, Envelope.Pluck(0.003f, 0.0005f), 1500f, 7000f, seed: 37);
                Tone(b, 0f, 0.03f, 900f, 300f, Shape.Triangle, 0.25f, Envelope.Pluck(0.01f));
                Saturate(b, 2.5f);
                break;
            case Cue.Catch:
                // A pop, then two bright notes: something good landed.
                Tone(b, 0f, 0.07f, 500f, 1400f, Shape.Sine, 0.8f, Envelope.Pluck(0.03f));
                Tone(b, 0.05f, 0.32f, Note(88), Shape.Triangle, 0.45f, Envelope.Pluck(0.09f));
                Tone(b, 0.05f, 0.2f, Note(100), Shape.Sine, 0.12f, Envelope.Pluck(0.05f));
                Tone(b, 0.12f, 0.3f, Note(95), Shape.Triangle, 0.38f, Envelope.Pluck(0.08f));
                break;
            case Cue.Steal:
                // A swish past a rival and a two-note coin.
                Noise(b, 0f, 0.2f, 0.5f, new Envelope(0.07f, 0.06f, 0.03f), 600f, 1500f, 7000f, seed: 11);
                Tone(b, 0.1f, 0.08f, Note(83), Shape.Square, 0.25f, Envelope.Pluck(0.2f));
                Tone(b, 0.17f, 0.3f, Note(88), Shape.Square, 0.25f, Envelope.Pluck(0.1f));
                Tone(b, 0.17f, 0.3f, Note(88), Shape.Sine, 0.3f, Envelope.Pluck(0.12f));
                break;
            case Cue.SpeedPad:
                // A rising zip with a buzz in it, and wind.
                Tone(b, 0f, 0.42f, 220f, 1320f, Shape.Saw, 0.3f, new Envelope(0.01f, 0f, 0.14f), 18f, 0.4f);
                Tone(b, 0f, 0.42f, 440f, 1760f, Shape.Sine, 0.4f, new Envelope(0.01f, 0f, 0.14f));
                LowPass(b, 3500f);
                Noise(b, 0f, 0.45f, 0.22f, new Envelope(0.15f, 0f, 0.2f), 1000f, 2000f, 8000f, seed: 13);
                break;
            case Cue.Obstacle:
                // A rubbery bonk: a falling knock with its pitched body a little over twice as high, which small
                // speakers keep (off the octave, so the drive makes no offset from the two).
                Tone(b, 0f, 0.32f, 260f, 90f, Shape.Sine, 0.6f, Envelope.Pluck(0.07f));
                Tone(b, 0f, 0.25f, 580f, 215f, Shape.Triangle, 0.9f, Envelope.Pluck(0.05f));
                Tone(b, 0f, 0.2f, 130f, 65f, Shape.Square, 0.22f, Envelope.Pluck(0.04f));
                Noise(b, 0f, 0.05f, 0.45f, Envelope.Pluck(0.012f), 300f, 3000f, seed: 17);
                Saturate(b, 2.5f);
                break;
            case Cue.Beep:
                Tone(b, 0f, 0.2f, Note(81), Shape.Sine, 0.8f, new Envelope(0.005f, 0.15f, 0.03f));
                Tone(b, 0f, 0.2f, Note(81), Shape.Triangle, 0.2f, new Envelope(0.005f, 0.1f, 0.03f));
                Tone(b, 0f, 0.2f, Note(93), Shape.Sine, 0.08f, new Envelope(0.005f, 0.06f, 0.03f));
                break;
            case Cue.Go:
                // The beep's note opens into a bright major chord.
                foreach (int m in stackalloc[] { 81, 85, 88 })
                {
                    Tone(b, 0f, 0.72f, Note(m), Shape.Sine, 0.3f, new Envelope(0.005f, 0.35f, 0.1f));
                    Tone(b, 0f, 0.72f, Note(m), Shape.Square, 0.08f, new Envelope(0.005f, 0.25f, 0.1f));
                }
                Tone(b, 0.04f, 0.6f, Note(93), Note(93.2f), Shape.Sine, 0.2f, new Envelope(0.01f, 0.3f, 0.1f), 6f, 0.12f);
                break;
            case Cue.Crown:
                // A little fanfare: up the major chord, the top note held, sparkles over it.
                Arpeggio(b, 0f, 0.1f, 0.16f, stackalloc[] { 72, 76, 79 });
                Tone(b, 0.3f, 1.0f, Note(84), Note(84), Shape.Square, 0.16f, new Envelope(0.005f, 0.6f, 0.2f), 5.5f, 0.15f);
                Tone(b, 0.3f, 1.0f, Note(84), Note(84), Shape.Triangle, 0.35f, new Envelope(0.005f, 0.8f, 0.2f), 5.5f, 0.15f);
                Tone(b, 0.3f, 1.0f, Note(76), Shape.Triangle, 0.2f, new Envelope(0.005f, 0.6f, 0.2f));
                Tone(b, 0.3f, 1.0f, Note(60), Shape.Triangle, 0.3f, new Envelope(0.005f, 0.5f, 0.2f));
                Sparkles(b, 0.45f, stackalloc[] { 96, 100, 103, 108 }, 0.09f, 0.12f);
                Noise(b, 0.3f, 0.9f, 0.05f, new Envelope(0.2f, 0.3f, 0.2f), 6000f, 0f, seed: 19);
                break;
            case Cue.Dress:
                // A chime; played higher for each dressing, it climbs as the likes do.
                Tone(b, 0f, 0.58f, Note(84), Shape.Sine, 0.6f, Envelope.Pluck(0.22f, 0.002f));
                Tone(b, 0f, 0.4f, Note(84) * 2f, Shape.Sine, 0.25f, Envelope.Pluck(0.1f, 0.002f));
                Tone(b, 0f, 0.25f, Note(84) * 4.07f, Shape.Sine, 0.1f, Envelope.Pluck(0.05f, 0.002f));
                Tone(b, 0.06f, 0.5f, Note(91), Shape.Triangle, 0.25f, Envelope.Pluck(0.15f));
                Noise(b, 0f, 0.3f, 0.06f, Envelope.Pluck(0.08f), 5000f, 0f, seed: 23);
                break;
            case Cue.Likes:
                // Bubbly pops, rising: hearts flying in from the crowd.
                {
                    ReadOnlySpan<float> at = stackalloc[] { 0f, 0.08f, 0.15f, 0.24f, 0.33f, 0.4f };
                    ReadOnlySpan<float> hz = stackalloc[] { 620f, 760f, 700f, 900f, 1040f, 1180f };
                    for (int i = 0; i < at.Length; i++)
                        Tone(b, at[i], 0.08f, hz[i], hz[i] * 1.8f, Shape.Sine, 0.5f, Envelope.Pluck(0.025f));
                }
                break;
            case Cue.Win:
                // Up the chord, then the chord itself held over a bass note, with sparkles.
                Arpeggio(b, 0f, 0.12f, 0.16f, stackalloc[] { 72, 76, 79, 84 });
                foreach (int m in stackalloc[] { 84, 88, 91 })
                {
                    Tone(b, 0.5f, 1.45f, Note(m), Note(m), Shape.Triangle, 0.28f, new Envelope(0.01f, 0.9f, 0.3f), 5f, 0.1f);
                    Tone(b, 0.5f, 1.45f, Note(m), Shape.Square, 0.06f, new Envelope(0.01f, 0.5f, 0.3f));
                }
                Tone(b, 0.5f, 1.4f, Note(48), Shape.Triangle, 0.4f, new Envelope(0.01f, 0.8f, 0.3f));
                Sparkles(b, 0.7f, stackalloc[] { 96, 100, 103, 108, 103, 108 }, 0.1f, 0.1f);
                break;
            case Cue.Fail:
                // Three falling steps and a long wobbling last one: soft, not harsh.
                {
                    ReadOnlySpan<int> notes = stackalloc[] { 67, 66, 65 };
                    for (int i = 0; i < notes.Length; i++)
                    {
                        Tone(b, i * 0.3f, 0.28f, Note(notes[i]), Note(notes[i] - 0.3f), Shape.Square, 0.2f, new Envelope(0.01f, 0.2f, 0.05f));
                        Tone(b, i * 0.3f, 0.28f, Note(notes[i]), Note(notes[i] - 0.3f), Shape.Triangle, 0.45f, new Envelope(0.01f, 0.25f, 0.05f));
                    }
                    Tone(b, 0.9f, 0.78f, Note(64), Note(63.5f), Shape.Square, 0.2f, new Envelope(0.01f, 0.5f, 0.2f), 6f, 0.35f);
                    Tone(b, 0.9f, 0.78f, Note(64), Note(63.5f), Shape.Triangle, 0.45f, new Envelope(0.01f, 0.6f, 0.2f), 6f, 0.35f);
                    LowPass(b, 1800f);
                }
                break;
            case Cue.Click:
                Tone(b, 0f, 0.05f, 1800f, 900f, Shape.Sine, 0.7f, Envelope.Pluck(0.012f, 0.001f));
                Noise(b, 0f, 0.02f, 0.25f, Envelope.Pluck(0.004f), 2000f, 0f, seed: 29);
                break;
        }
        return Levelled(b, info.Category);
    }

    /// <summary>
    /// The music loop: bass, off-beat chord plucks, a soft kick, a shaker and a light melody with an echo,
    /// over I - vi - IV - V in C, twice: a phrase, then its answer with a busier shaker and a pad. Notes that ring past the end continue at the start, so the loop is seamless.
    /// </summary>
    public static short[] RenderMusic()
    {
        var mix = Buffer(MusicSeconds);
        var melody = Buffer(MusicSeconds);
        ReadOnlySpan<int> roots = stackalloc[] { 48, 45, 41, 43 };
        int[][] chords = { new[] { 64, 67, 72 }, new[] { 64, 69, 72 }, new[] { 65, 69, 72 }, new[] { 62, 67, 71 } };
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * Beat;
            int root = roots[bar % 4];
            bool answer = bar >= 4;
            // Bass: root on 1 and 3, the octave on the and of 2, the fifth on the and of 4.
            Bass(mix, t0, 0.45f, root);
            Bass(mix, t0 + 1.5f * Beat, 0.22f, root + 12);
            Bass(mix, t0 + 2 * Beat, 0.45f, root);
            Bass(mix, t0 + 3.5f * Beat, 0.22f, root + 7);
            for (int beat = 0; beat < 4; beat++)
            {
                float t = t0 + beat * Beat;
                if (beat % 2 == 0) Kick(mix, t);
                foreach (int m in chords[bar % 4])
                {
                    Tone(mix, t + Beat / 2, 0.2f, Note(m), Shape.Triangle, 0.07f, Envelope.Pluck(0.07f), wrap: true);
                    Tone(mix, t + Beat / 2, 0.2f, Note(m), Shape.Sine, 0.06f, Envelope.Pluck(0.09f), wrap: true);
                }
                Noise(mix, t, 0.05f, 0.12f, Envelope.Pluck(0.015f), 6000f, 0f, seed: (uint)(31 + bar * 4 + beat), wrap: true);
                Noise(mix, t + Beat / 2, 0.05f, 0.07f, Envelope.Pluck(0.012f), 7000f, 0f, seed: (uint)(97 + bar * 4 + beat), wrap: true);
                // The answer lifts a little: the shaker in sixteenths.
                if (answer)
                {
                    Noise(mix, t + Beat / 4, 0.04f, 0.05f, Envelope.Pluck(0.01f), 7000f, 0f, seed: (uint)(163 + bar * 4 + beat), wrap: true);
                    Noise(mix, t + 3 * Beat / 4, 0.04f, 0.05f, Envelope.Pluck(0.01f), 7000f, 0f, seed: (uint)(229 + bar * 4 + beat), wrap: true);
                }
            }
            // And a soft pad under the answer's chords.
            if (answer)
                foreach (int m in chords[bar % 4])
                    Tone(mix, t0, 4 * Beat, Note(m - 12), Shape.Triangle, 0.035f, new Envelope(0.3f, 0f, 0.4f), wrap: true);
        }
        // (beat, note, beats long)
        ReadOnlySpan<float> tune = stackalloc[]
        {
            0, 76, 1, 1, 79, 0.5f, 1.5f, 81, 0.5f, 2, 79, 1, 3, 76, 1,
            4, 72, 1, 5, 76, 0.5f, 5.5f, 72, 0.5f, 6, 69, 2,
            8, 77, 1, 9, 81, 0.5f, 9.5f, 84, 0.5f, 10, 81, 1, 11, 77, 1,
            12, 79, 1, 13, 74, 0.5f, 13.5f, 71, 0.5f, 14, 74, 1, 15, 79, 1,
            16, 84, 1.5f, 17.5f, 83, 0.5f, 18, 81, 1, 19, 79, 1,
            20, 76, 1, 21, 79, 1, 22, 81, 2,
            24, 77, 0.5f, 24.5f, 79, 0.5f, 25, 81, 1, 26, 84, 1, 27, 81, 1,
            28, 79, 1.5f, 29.5f, 77, 0.5f, 30, 74, 1, 31, 71, 1,
        };
        for (int i = 0; i + 2 < tune.Length; i += 3)
        {
            float len = tune[i + 2] * Beat * 0.95f;
            Tone(melody, tune[i] * Beat, len, Note(tune[i + 1]), Shape.Triangle, 0.16f, new Envelope(0.008f, 0.25f, 0.04f), wrap: true);
            Tone(melody, tune[i] * Beat, len, Note(tune[i + 1] + 12), Shape.Sine, 0.04f, new Envelope(0.008f, 0.12f, 0.04f), wrap: true);
        }
        Echo(melody, 0.75f * Beat, 0.28f, wrap: true);
        for (int i = 0; i < mix.Length; i++) mix[i] += melody[i];
        return Levelled(mix, SoundCategory.Music);
    }

    /// <summary>Writes every cue and the music loop as WAV files into <paramref name="dir"/> (a developer aid for listening); returns the paths.</summary>
    public static List<string> WriteWavFiles(string dir)
    {
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        foreach (var cue in All)
        {
            var path = Path.Combine(dir, Info(cue).Name + ".wav");
            File.WriteAllBytes(path, Wav(Render(cue)));
            paths.Add(path);
        }
        var music = Path.Combine(dir, "music.wav");
        File.WriteAllBytes(music, Wav(RenderMusic()));
        paths.Add(music);
        return paths;
    }

    static short[] Levelled(float[] b, SoundCategory category)
    {
        // Measured as it will sound: a one-shot with its edges faded, the loop round its seam.
        bool loop = category == SoundCategory.Music;
        if (!loop) FadeEdges(b);
        return ToPcm(b, LevelGain(Measure(category, b), Target(category), Loudness.TruePeakLinear(b, loop)));
    }

    // A round bass with a little saw in it: its overtones carry the line where the fundamental is not heard.
    static void Bass(float[] b, float t, float len, int midi)
    {
        Tone(b, t, len, Note(midi), Shape.Triangle, 0.3f, new Envelope(0.005f, 0.25f, 0.04f), wrap: true);
        Tone(b, t, len, Note(midi), Shape.Sine, 0.2f, new Envelope(0.005f, 0.3f, 0.04f), wrap: true);
        Tone(b, t, len, Note(midi), Shape.Saw, 0.15f, new Envelope(0.005f, 0.15f, 0.04f), wrap: true);
    }

    // A soft kick: its fall, a knock of its body higher up and the beater's tick.
    static void Kick(float[] b, float t)
    {
        Tone(b, t, 0.16f, 110f, 45f, Shape.Sine, 0.4f, Envelope.Pluck(0.05f), wrap: true);
        Tone(b, t, 0.06f, 330f, 135f, Shape.Triangle, 0.2f, Envelope.Pluck(0.02f), wrap: true);
        Noise(b, t, 0.01f, 0.15f, Envelope.Pluck(0.003f, 0.0005f), 1500f, 6000f, seed: 41, wrap: true);
    }

    static void Arpeggio(float[] b, float start, float step, float length, ReadOnlySpan<int> notes)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            Tone(b, start + i * step, length, Note(notes[i]), Shape.Square, 0.14f, Envelope.Pluck(0.12f));
            Tone(b, start + i * step, length, Note(notes[i]), Shape.Triangle, 0.32f, Envelope.Pluck(0.14f));
        }
    }

    static void Sparkles(float[] b, float start, ReadOnlySpan<int> notes, float step, float gain)
    {
        for (int i = 0; i < notes.Length; i++)
            Tone(b, start + i * step, 0.2f, Note(notes[i]), Shape.Sine, gain, Envelope.Pluck(0.05f, 0.002f));
    }
}
