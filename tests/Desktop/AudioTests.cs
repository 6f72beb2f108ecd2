using System.Numerics;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Desktop;
using RunwayRush.Desktop.Audio;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>
/// The synthesised sounds, measured as waveforms: this machine has no sound device to listen with. To
/// listen elsewhere, <c>RUNWAY_SOUNDS_DIR=DIR dotnet test --filter SynthTests</c> leaves every sound there as a WAV.
/// </summary>
public class SynthTests
{
    // What each cue should be like: the band its power sits in (spectral centroid, Hz).
    public static TheoryData<Cue, float, float> Cues => new()
    {
        { Cue.Shot, 200f, 700f },       // a thump, with enough above 200 Hz for small speakers
        { Cue.Obstacle, 150f, 600f },   // a low bonk
        { Cue.Fail, 250f, 700f },       // low, soft falling steps
        { Cue.Beep, 850f, 950f },       // A at 880 Hz
        { Cue.Go, 900f, 1800f },        // the chord above the beep
        { Cue.Catch, 900f, 2500f },     // bright
        { Cue.Steal, 1200f, 3000f },    // swish and coin
        { Cue.SpeedPad, 700f, 2000f },  // a rising zip
        { Cue.Crown, 700f, 1500f },
        { Cue.Dress, 900f, 2000f },
        { Cue.Likes, 700f, 1500f },
        { Cue.Win, 700f, 1500f },
        { Cue.Click, 1200f, 4000f },
    };

    [Fact]
    public void EveryCueHasARecipeAndAName()
    {
        var names = new HashSet<string>();
        foreach (var cue in CueBank.All)
        {
            var info = CueBank.Info(cue);
            Assert.Equal(cue, info.Cue);
            Assert.True(names.Add(info.Name), info.Name);
            Assert.True(Enum.IsDefined(info.Category) && info.Category != SoundCategory.Music, cue.ToString());
            Assert.InRange(info.Voices, 1, 4);
        }
        Assert.Equal(CueBank.All.Length, Cues.Count);
    }

    [Theory, MemberData(nameof(Cues))]
    public void EachCueIsShortCleanAndInItsBand(Cue cue, float minHz, float maxHz)
    {
        var info = CueBank.Info(cue);
        var pcm = CueBank.Render(cue);
        var m = Measure.Of(pcm);
        Assert.Equal((int)MathF.Round(info.Seconds * Synth.Rate), pcm.Length);
        Assert.InRange(m.Seconds, 0.05f, 2f);
        Assert.Equal(0, m.FullScale);
        // Starts and ends at rest: no click; and no offset that a speaker would push and hold.
        Assert.True(m.Edge < 0.005f, $"{cue} clicks: {m}");
        Assert.True(m.Offset < -40f, $"{cue} carries an offset: {m}");
        Assert.InRange(m.Centroid, minHz, maxHz);
        Assert.Equal(pcm, CueBank.Render(cue));
    }

    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var cue in CueBank.All) data.Add(CueBank.Info(cue).Name);
        data.Add("music");
        return data;
    }

    static (float[] Samples, SoundCategory Category) Sound(string name)
    {
        if (name == "music") return (Loudness.FromPcm(CueBank.RenderMusic()), SoundCategory.Music);
        var cue = Array.Find(CueBank.All, c => CueBank.Info(c).Name == name);
        return (Loudness.FromPcm(CueBank.Render(cue)), CueBank.Info(cue).Category);
    }

    [Theory, MemberData(nameof(Sounds))]
    public void EverySoundReadsItsKindsLoudnessUnderTheTruePeakCeiling(string name)
    {
        var (x, category) = Sound(name);
        double loudness = CueBank.Measure(category, x), target = CueBank.Target(category);
        Assert.True(Math.Abs(loudness - target) <= 1.0, $"{name}: {loudness:F2} LUFS against {target} for {category}");
        double peak = Loudness.TruePeak(x, loop: category == SoundCategory.Music);
        Assert.True(peak <= Synth.PeakCeiling, $"{name}: true peak {peak:F2} dBTP");
    }

    [Theory, MemberData(nameof(Sounds))]
    public void EverySoundIsStillHeardOnALaptopsSpeakers(string name)
    {
        // Small speakers give next to nothing under about 300 Hz: a high-pass there, 24 dB an octave.
        var (x, category) = Sound(name);
        bool loop = category == SoundCategory.Music;
        double full = CueBank.Measure(category, x), small = CueBank.Measure(category, HighPass(x, 300, loop));
        // A cue keeps all but 3 LU of its loudness. The music gives up its bass there, as any music does,
        // but keeps its tune, its chords and the beat's tick.
        double allowed = loop ? 6 : 3;
        Assert.True(full - small <= allowed, $"{name} loses {full - small:F1} LU on small speakers");
    }

    [Fact]
    public void TheMusicLoopsSeamlesslyAndSitsUnderTheEffects()
    {
        var pcm = CueBank.RenderMusic();
        var m = Measure.Of(pcm);
        Assert.Equal((int)(CueBank.MusicSeconds * Synth.Rate), pcm.Length);
        Assert.Equal(0, m.FullScale);
        Assert.True(m.Offset < -40f, m.ToString());
        // The step from the last sample to the first is no bigger than the steps inside the loop.
        int largest = 0;
        for (int i = 1; i < pcm.Length; i++) largest = Math.Max(largest, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largest);
        // Well under the race's events, the podium's and the jingles, no louder than the buttons; even at its
        // loudest moment a shot or a catch stands out of it.
        var x = Loudness.FromPcm(pcm);
        double music = CueBank.Measure(SoundCategory.Music, x);
        foreach (var kind in new[] { SoundCategory.Race, SoundCategory.Podium, SoundCategory.Fanfare })
            Assert.True(music <= CueBank.Target(kind) - 6, kind.ToString());
        Assert.True(music <= CueBank.Target(SoundCategory.Interface));
        Assert.True(Loudness.MaxMomentary(x, loop: true) <= CueBank.Target(SoundCategory.Race) - 3);
        // Something sounds in every beat of the loop (no dead stretch).
        int beat = Synth.Rate / 2;
        for (int at = 0; at + beat <= pcm.Length; at += beat)
            Assert.True(Measure.Of(pcm[at..(at + beat)]).Rms > 0.01f, $"quiet at {at / (float)Synth.Rate:F2} s");
    }

    [Fact]
    public void ToneSweepsItsPitchAndWrapsRoundALoop()
    {
        var b = Synth.Buffer(1f);
        Synth.Tone(b, 0f, 1f, 200f, 800f, Shape.Sine, 1f, Envelope.Hold(0f, 0f));
        // Zero crossings per second are twice the frequency.
        Assert.InRange(Crossings(b, 0, 4410) * 10 / 2f, 180f, 240f);
        Assert.InRange(Crossings(b, b.Length - 4410, b.Length) * 10 / 2f, 720f, 820f);

        // A note running past the end: a loop hears its rest at the start, a one-shot cuts it.
        var loop = Synth.Buffer(1f);
        var once = Synth.Buffer(1f);
        Synth.Tone(loop, 0.9f, 0.2f, 440f, Shape.Triangle, 1f, Envelope.Hold(), wrap: true);
        Synth.Tone(once, 0.9f, 0.2f, 440f, Shape.Triangle, 1f, Envelope.Hold());
        Assert.True(Measure.Of(Synth.ToPcm(loop[..4000])).Rms > 0.1f);
        Assert.All(once[..4000], x => Assert.Equal(0f, x));
    }

    [Fact]
    public void ToPcmScalesRoundsAndClampsAndSilenceStaysSilent()
    {
        var pcm = Synth.ToPcm(new[] { 0f, 0.25f, -0.5f, 0.125f, 1f, -1f }, 0.5f);
        Assert.Equal(new short[] { 0, 4096, -8192, 2048, 16384, -16384 }, pcm);
        Assert.Equal(new short[] { 32767, -32767 }, Synth.ToPcm(new[] { 1.5f, -1.5f }));
        Assert.All(Synth.ToPcm(new float[100]), s => Assert.Equal(0, s));
    }

    // loudness (LUFS) | target | true peak (of full scale) | the gain: to the target unless the peak would pass the ceiling.
    [Theory]
    [InlineData(-20.0, -17.0, 0.5, 1.41254)]
    [InlineData(-10.0, -17.0, 0.9, 0.4467)]
    [InlineData(-20.0, -10.0, 0.5, 1.7784)]   // held just under the ceiling, 5 LU short of the target
    [InlineData(double.NegativeInfinity, -17.0, 0.0, 0.0)]
    public void LevelGainReachesTheTargetWithinTheCeiling(double loudness, double target, double truePeak, double gain)
    {
        Assert.Equal(gain, Synth.LevelGain(loudness, target, truePeak), 0.001);
    }

    [Fact]
    public void FadedEdgesStartAndEndAtRest()
    {
        var b = new float[1000];
        Array.Fill(b, 0.5f);
        Synth.FadeEdges(b);
        Assert.Equal(0f, b[0]);
        Assert.Equal(0f, b[^1]);
        Assert.Equal(0.5f, b[500]);
        for (int i = 1; i < 88; i++) Assert.True(b[i] > b[i - 1] && b[^(i + 1)] > b[^i]);
    }

    [Fact]
    public void EveryCueAndTheMusicAreWrittenAsPlayableWavFiles()
    {
        var wanted = Environment.GetEnvironmentVariable("RUNWAY_SOUNDS_DIR");
        var dir = string.IsNullOrEmpty(wanted) ? Path.Combine(Path.GetTempPath(), "runway-sounds-" + Guid.NewGuid().ToString("N")) : wanted;
        try
        {
            var paths = CueBank.WriteWavFiles(dir);
            Assert.Equal(CueBank.All.Length + 1, paths.Count);
            for (int i = 0; i < paths.Count; i++)
            {
                var expected = i < CueBank.All.Length ? CueBank.Render(CueBank.All[i]) : CueBank.RenderMusic();
                var bytes = File.ReadAllBytes(paths[i]);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
                Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
                Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
                Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
                Assert.Equal(Synth.Rate, BitConverter.ToInt32(bytes, 24));
                Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
                Assert.Equal(expected.Length * 2, BitConverter.ToInt32(bytes, 40));
                var samples = new short[expected.Length];
                Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 2);
                Assert.Equal(expected, samples);
            }
        }
        finally
        {
            if (string.IsNullOrEmpty(wanted) && Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // Two Butterworth sections: a fourth-order high-pass. A loop's filters first hear its last second.
    static float[] HighPass(float[] x, double hz, bool loop)
    {
        var y = (float[])x.Clone();
        foreach (double q in new[] { 0.5411961, 1.3065630 })
        {
            double w = 2 * Math.PI * hz / Synth.Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            var section = new Loudness.Biquad((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
            var state = new Loudness.Biquad.State();
            if (loop) for (int i = Math.Max(0, y.Length - Synth.Rate); i < y.Length; i++) section.Step(ref state, y[i]);
            for (int i = 0; i < y.Length; i++) y[i] = (float)section.Step(ref state, y[i]);
        }
        return y;
    }

    static int Crossings(float[] b, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if ((b[i - 1] < 0f) != (b[i] < 0f)) n++;
        return n;
    }
}

/// <summary>Which cues the game's moments ask for, from headless levels, with a recorder in place of the device.</summary>
public class SoundCuesTests
{
    [Fact]
    public void TheBotsWinningLevelSoundsEachMomentInOrder()
    {
        // Aiming at one model a shot, so that each dressing is heard on its own.
        var bot = new AutoPlayer(PlayStyle.Perfect with { AimsBetweenPairs = false });
        // The fourth layout has everything to hear: bumpers, pads and balls.
        using var host = ContentHost.StartAt(seed: 3, level: 3, bot);
        var (rec, moments) = Listen(host);
        Assert.True(host.RunUntil(() => { moments.Update(host.Step); return ContentHost.State == EGamestate.Finish; }, 60 * 150));
        host.Frames(1);
        moments.Update(host.Step);

        // The start button, three digits, "GO!", the crown and the win, once each and in that order.
        Assert.Equal(Cue.Click, rec.Played[0].Cue);
        Assert.Equal(3, rec.Count(Cue.Beep));
        Assert.Equal(1, rec.Count(Cue.Go));
        Assert.Equal(1, rec.Count(Cue.Crown));
        Assert.Equal(1, rec.Count(Cue.Win));
        Assert.Equal(0, rec.Count(Cue.Fail));
        Assert.True(rec.First(Cue.Beep) < rec.First(Cue.Go) && rec.First(Cue.Go) < rec.First(Cue.Crown));
        Assert.Equal(Cue.Win, rec.Played[^1].Cue);

        // The cannon's race shots are background; every release at the podium is heard in full.
        int crownAt = rec.First(Cue.Crown);
        Assert.True(rec.Played.FindAll(p => p.Cue == Cue.Shot && p.Volume < 1f).Count > 10);
        Assert.Equal(bot.ShotsFired, rec.Played.FindAll(p => p.Cue == Cue.Shot && p.Volume == 1f).Count);
        Assert.All(rec.Played.GetRange(crownAt, rec.Played.Count - crownAt), p => Assert.NotEqual(Cue.Catch, p.Cue));

        // Her own catches in full, the rivals' softer; the bot takes boost pads.
        Assert.Contains(rec.Played, p => p.Cue == Cue.Catch && p.Volume == 1f);
        Assert.Contains(rec.Played, p => p.Cue == Cue.Catch && p.Volume < 1f);
        Assert.True(rec.Count(Cue.SpeedPad) > 0);

        // Dressings climb in pitch as they are worth more; the crowd's likes come in bursts.
        var dress = rec.Played.FindAll(p => p.Cue == Cue.Dress);
        Assert.True(dress.Count >= 8);
        Assert.Equal(1f, dress[0].Pitch);
        for (int i = 1; i < 8; i++) Assert.True(dress[i].Pitch > dress[i - 1].Pitch);
        Assert.All(dress, d => Assert.InRange(d.Pitch, 1f, 2.001f));
        Assert.InRange(rec.Count(Cue.Likes), 1, dress.Count);
        Assert.True(rec.First(Cue.Likes) > crownAt);

        // The bot presses "next": a click, and the new level starts without a sound of its own.
        int played = rec.Played.Count;
        Assert.True(host.RunUntil(() => { moments.Update(host.Step); return ContentHost.State == EGamestate.TapToStart && bot.LevelsFinished == 1; }, 60 * 10));
        host.Frames(1);
        moments.Update(host.Step);
        Assert.Equal(Cue.Click, Assert.Single(rec.Played.GetRange(played, rec.Played.Count - played)).Cue);
    }

    [Fact]
    public void BumpersAStolenItemAndALostLevelAreHeardAndAttachingLateReplaysNothing()
    {
        // The third layout is the one with bumpers across the balls' line.
        using var host = ContentHost.StartAt(seed: 5, level: 2);
        Assert.True(host.Press("StartButton"));
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        // Listening starts in the race: the countdown already heard stays unheard.
        var (rec, moments) = Listen(host);
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        var enemies = Bootstrap.GetSystem<EnemyControls>();

        // Running straight, she meets the bumpers.
        Assert.True(host.RunUntil(() => { moments.Update(host.Step); return rec.Count(Cue.Obstacle) > 0; }, 60 * 20));

        // Put against a rival who wears something, she takes it.
        Transform rival = null;
        Assert.True(host.RunUntil(() =>
        {
            moments.Update(host.Step);
            for (int i = 0; i < 5 && rival == null; i++)
                if (!enemies.GirlsDead[i] && My.FindChildrenByTag(enemies.Girls[i], "Item").Count > 0) rival = enemies.Girls[i];
            return rival != null;
        }, 60 * 20));
        int stock = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
        for (int f = 0; f < 30 && rec.Count(Cue.Steal) == 0; f++)
        {
            player.Position = rival.Position + new Vector3(0f, 0f, -0.25f);
            host.Frames(1);
            moments.Update(host.Step);
        }
        Assert.Equal(1, rec.Count(Cue.Steal));
        Assert.True(Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count > stock);

        // Crowned with nothing to fire, the stage ends by itself: a lost level.
        Assert.True(host.RunUntil(() => { moments.Update(host.Step); return ContentHost.Crowned(player); }, 60 * 60));
        Bootstrap.GetSystem<RunCannonFire>().TrimStock(0);
        Assert.True(host.RunUntil(() => { moments.Update(host.Step); return ContentHost.State == EGamestate.Finish; }, 60 * 5));
        host.Frames(1);
        moments.Update(host.Step);
        Assert.Equal(1, rec.Count(Cue.Fail));
        Assert.Equal(0, rec.Count(Cue.Win));
        Assert.Equal(0, rec.Count(Cue.Beep) + rec.Count(Cue.Go) + rec.Count(Cue.Click));
        Assert.Equal(1, rec.Count(Cue.Crown));
    }

    // A whole level with the bot, as the player hears it at full volume: every cue it asks for at its volume
    // and pitch, over the music, which steps back under the jingles as the device's does.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 3)]
    public void ALevelAsHeardReadsWhereGameMixesSit(int seed, int level)
    {
        using var host = ContentHost.StartAt(seed, level, new AutoPlayer());
        using var ears = new Ears(host.Engine);
        var heard = new List<(double At, Cue Cue, float Volume, float Pitch)>();
        int frames = 0;
        Assert.True(host.RunUntil(() =>
        {
            ears.Update(host.Step);
            frames++;
            for (int i = heard.Count; i < ears.Heard.Played.Count; i++)
            {
                var p = ears.Heard.Played[i];
                heard.Add((frames * host.Step, p.Cue, p.Volume, p.Pitch));
            }
            return ContentHost.State == EGamestate.Finish;
        }, 60 * 150));

        var (effects, music) = Mix(heard, frames * host.Step + 2.5);
        var all = new float[effects.Length];
        for (int i = 0; i < all.Length; i++) all[i] = effects[i] + music[i];
        double loudness = Loudness.Integrated(all), peak = Loudness.TruePeak(all);
        Assert.True(Math.Abs(loudness - -23) <= 2, $"the level reads {loudness:F1} LUFS");
        // Overlapping cues add up: even so, nothing comes near clipping.
        Assert.True(peak <= Synth.PeakCeiling, $"the level peaks at {peak:F2} dBTP");
        // The music is heard under the effects, not over them.
        double gap = Loudness.Integrated(effects) - Loudness.Integrated(music);
        Assert.InRange(gap, 5, 12);
    }

    static (float[] Effects, float[] Music) Mix(List<(double At, Cue Cue, float Volume, float Pitch)> heard, double seconds)
    {
        int n = (int)(seconds * Synth.Rate);
        var effects = new float[n];
        var made = new Dictionary<Cue, float[]>();
        foreach (var c in CueBank.All) made[c] = Loudness.FromPcm(CueBank.Render(c));
        foreach (var (at, cue, volume, pitch) in heard)
        {
            // A cue played at another pitch is read faster or slower, as the device resamples it.
            var x = made[cue];
            int from = (int)(at * Synth.Rate);
            for (int i = 0; from + i < n; i++)
            {
                double src = i * pitch;
                int k = (int)src;
                if (k + 1 >= x.Length) break;
                effects[from + i] += (float)(volume * (x[k] + (x[k + 1] - x[k]) * (src - k)));
            }
        }
        var loop = Loudness.FromPcm(CueBank.RenderMusic());
        var music = new float[n];
        var jingles = heard.FindAll(h => GameAudio.Ducks(h.Cue));
        int frame = Synth.Rate / 60;
        double gain = 1;
        for (int s = 0; s < n; s += frame)
        {
            double t = s / (double)Synth.Rate;
            bool ducked = jingles.Exists(j => t >= j.At && t < j.At + CueBank.Info(j.Cue).Seconds);
            gain += ((ducked ? GameAudio.DuckLevel : 1) - gain) * Math.Min(1, GameAudio.DuckRate / 60.0);
            for (int i = s; i < Math.Min(n, s + frame); i++) music[i] = (float)(gain * loop[i % loop.Length]);
        }
        return (effects, music);
    }

    [Theory]
    [InlineData("Selection", Cue.Click)]
    [InlineData("LightImpact", Cue.Click)]
    [InlineData("default", Cue.Click)]
    [InlineData("HeavyImpact", Cue.Obstacle)]
    [InlineData("Failure", Cue.Obstacle)]
    [InlineData("Success", Cue.Catch)]
    public void HapticRequestsAreHeard(string pattern, Cue expected)
    {
        using var host = new HeadlessHost();
        var rec = new CueRecorder();
        var moments = GameMoments.Of(host.Engine);
        var cues = new SoundCues(rec);
        moments.Add(cues);
        Haptics.Vibrate(pattern);
        Assert.Equal(expected, Assert.Single(rec.Played).Cue);
        moments.Remove(cues);
        Haptics.Vibrate(pattern);
        Assert.Single(rec.Played);
    }

    static (CueRecorder, Ears) Listen(HeadlessHost host)
    {
        var ears = new Ears(host.Engine);
        return (ears.Heard, ears);
    }
}

public class GameAudioTests
{
    public static TheoryData<string, Func<bool>> Devices => new()
    {
        { "No sound device", () => false },
        { "audio library could not be loaded", () => throw new DllNotFoundException("libasound") },
    };

    [Theory, MemberData(nameof(Devices))]
    public void WithoutADeviceTheGameRunsSilentlyAndSaysSoOnce(string said, Func<bool> device)
    {
        using var host = ContentHost.Start(seed: 3, new AutoPlayer());
        var log = new Logger();
        using var audio = GameAudio.Open(log, device);
        Assert.False(audio.Available);
        var line = Assert.Single(log.Lines);
        Assert.Contains(said, line.Text);
        Assert.EndsWith("the game runs silently.", line.Text);

        audio.Attach(GameMoments.Of(host.Engine));
        audio.Volume = 0.3f;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Frames(1);
            bool paused = i % 100 < 10;
            audio.Update(host.Step, paused);
        }
        audio.MusicOn = false;
        audio.Play(Cue.Win, 1f, 1f);
        audio.Dispose();
        audio.Dispose();
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Needs a sound device, so it runs only with RUNWAY_AUDIO_DEVICE=1. On Linux without a sound card, a
    /// discarding ALSA device stands in: <c>printf 'pcm.!default { type null }\n' &gt; DIR/.asoundrc</c>, then
    /// <c>HOME=DIR RUNWAY_AUDIO_DEVICE=1 dotnet test --filter GameAudioTests</c>.
    /// </summary>
    [Fact]
    public void WithADeviceTheSoundsLoadAndALevelPlaysThroughThem()
    {
        if (Environment.GetEnvironmentVariable("RUNWAY_AUDIO_DEVICE") != "1") return;
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        var log = new Logger();
        using var audio = GameAudio.Open(log);
        Assert.True(audio.Available, log.Lines.Count > 0 ? log.Lines[0].Text : "no device");
        // The sounds are made in the background; a headless level would be over before they are ready.
        bool Ready() => log.Lines.Exists(l => l.Text.StartsWith("Sound: ", StringComparison.Ordinal) && l.Text.EndsWith("ready.", StringComparison.Ordinal));
        for (int i = 0; i < 1000 && !Ready(); i++)
        {
            audio.Update(0f, paused: false);
            Thread.Sleep(10);
        }
        Assert.True(Ready());
        audio.Attach(GameMoments.Of(host.Engine));
        for (int i = 0; i < 60 * 150 && ContentHost.State != EGamestate.Finish; i++)
        {
            host.Frames(1);
            audio.Update(host.Step, paused: false);
            if (i == 600) audio.MusicOn = false;
            if (i == 700) audio.MusicOn = true;
        }
        Assert.Equal(EGamestate.Finish, ContentHost.State);
        Assert.True(audio.Available);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void EachVolumeStaysBetweenSilentAndFull(float set, float expected)
    {
        using var audio = GameAudio.Open(new Logger(), () => false);
        audio.Volume = set;
        audio.MusicVolume = set;
        audio.EffectsVolume = set;
        Assert.Equal((expected, expected, expected), (audio.Volume, audio.MusicVolume, audio.EffectsVolume));
    }

    [Fact]
    public void TheSoundTakesThePlayersSettings()
    {
        using var audio = GameAudio.Open(new Logger(), () => false);
        Assert.Equal((DesktopSettings.DefaultVolume, 1f, 1f, true), (audio.Volume, audio.MusicVolume, audio.EffectsVolume, audio.MusicOn));
        audio.Use(new DesktopSettings { Volume = 0.6f, MusicVolume = 0.25f, EffectsVolume = 0.9f, MusicOn = false });
        Assert.Equal((0.6f, 0.25f, 0.9f, false), (audio.Volume, audio.MusicVolume, audio.EffectsVolume, audio.MusicOn));
    }
}

/// <summary>Sound cues listening to a headless game's moments, with a recorder in place of the device.</summary>
internal sealed class Ears : IDisposable
{
    public readonly CueRecorder Heard = new();
    readonly SoundCues cues;
    readonly GameMoments moments;

    public Ears(Engine engine)
    {
        cues = new SoundCues(Heard);
        moments = GameMoments.Of(engine);
        moments.Add(cues);
    }

    /// <summary>Once per frame, as the window does.</summary>
    public void Update(float dt) => cues.Advance(dt);

    public void Dispose() => moments.Remove(cues);
}

/// <summary>A sink that writes down every cue asked for.</summary>
internal sealed class CueRecorder : ICueSink
{
    public readonly List<(Cue Cue, float Volume, float Pitch)> Played = new();
    public void Play(Cue cue, float volume, float pitch) => Played.Add((cue, volume, pitch));
    public int Count(Cue cue) => Played.FindAll(p => p.Cue == cue).Count;
    public int First(Cue cue) => Played.FindIndex(p => p.Cue == cue);
}

/// <summary>
/// Waveform figures of a 16-bit mono buffer: length, peak and RMS (of full scale), spectral centroid, edge
/// level, samples at full scale, and the mean's level against the RMS (dB; an offset, or DC).
/// </summary>
internal readonly record struct Measure(float Seconds, float Peak, float Rms, float Centroid, float Edge, int FullScale, float Offset)
{
    public static Measure Of(short[] pcm)
    {
        double sum = 0, total = 0;
        int peak = 0, full = 0;
        foreach (var s in pcm)
        {
            int a = Math.Abs((int)s);
            peak = Math.Max(peak, a);
            if (a >= 32767) full++;
            sum += (double)s * s;
            total += s;
        }
        float rms = (float)Math.Sqrt(sum / pcm.Length) / 32767f;
        float edge = Math.Max(Math.Abs((int)pcm[0]), Math.Abs((int)pcm[^1])) / 32767f;
        float offset = (float)(20 * Math.Log10(Math.Abs(total / pcm.Length) / 32767f / rms));
        return new Measure(pcm.Length / (float)Synth.Rate, peak / 32767f, rms, SpectralCentroid(pcm), edge, full, offset);
    }

    // Power-weighted mean frequency over the whole sound, from one FFT of the zero-padded buffer.
    static float SpectralCentroid(short[] pcm)
    {
        int n = 1;
        while (n < pcm.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < pcm.Length; i++) re[i] = pcm[i] / 32768.0;
        Spectrum.Fft(re, im);
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            weighted += p * k * Synth.Rate / (double)n;
            total += p;
        }
        return total > 0 ? (float)(weighted / total) : 0f;
    }

    public override string ToString() => $"{Seconds:F3} s, peak {Peak:F3}, rms {Rms:F3}, centroid {Centroid:F0} Hz, edge {Edge:F4}, {FullScale} at full scale, offset {Offset:F0} dB";
}

/// <summary>Spectra for the sound tests.</summary>
internal static class Spectrum
{
    /// <summary>
    /// The power in each bin of <paramref name="n"/> samples of <paramref name="x"/> from <paramref name="from"/>
    /// (padded with silence to a power of two) through a four-term Blackman-Harris window, whose side lobes
    /// lie at -92 dB; and the width of a bin in Hz.
    /// </summary>
    public static (double[] Power, double BinHz) Windowed(float[] x, int from, int n)
    {
        int size = 1;
        while (size < n) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / (n - 1);
            re[i] = x[from + i] * (0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t));
        }
        Fft(re, im);
        var power = new double[size / 2];
        for (int k = 0; k < power.Length; k++) power[k] = re[k] * re[k] + im[k] * im[k];
        return (power, Synth.Rate / (double)size);
    }

    /// <summary>An in-place radix-2 FFT (the length a power of two).</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            double wr = Math.Cos(a), wi = Math.Sin(a);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int u = i + k, v = i + k + len / 2;
                    double tr = re[v] * cr - im[v] * ci, ti = re[v] * ci + im[v] * cr;
                    re[v] = re[u] - tr; im[v] = im[u] - ti;
                    re[u] += tr; im[u] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
