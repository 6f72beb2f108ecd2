using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Controls;
using RunwayRush.Progress;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Content;

/// <summary>
/// Replays of real levels played back on a fresh engine: every hash matches, for the bot and the person-like
/// player on every layout, for the levels after the first of a run too; a changed input shows at its frame.
/// </summary>
public class ReplayPlayTests(ITestOutputHelper output)
{
    static void AssertPlaysBack(RecordedLevel level, string line)
    {
        var replay = Replay.Read(level.File);
        var played = ReplayRuns.Play(level.File);
        Assert.True(played.Player.DesyncFrame == null, $"{line}: desync at frame {played.Player.DesyncFrame} of {replay.Frames}");
        Assert.Equal(replay.Frames, played.Player.Played);
        // Every periodic hash and the one at the end.
        Assert.Equal(replay.Hashes + 1, played.Player.HashesChecked);
        Assert.Equal(new[] { line }, played.Lines);
    }

    // One engine through all twelve layouts: each level starts from what the ones before left (the random
    // state, the clocks, the record, objects kept alive), and a fresh engine given its header plays it alike.
    [Fact]
    public void EveryLevelOfATwelveLevelRunWithTheBotPlaysBackWithEveryHashMatching()
    {
        var (replays, lines) = ReplayRuns.Record(seed: 5, new AutoPlayer(), levels: 12);
        Assert.Equal(12, lines.Count);
        Assert.Equal(12, replays.Count);
        for (int i = 0; i < replays.Count; i++)
        {
            output.WriteLine($"{lines[i]} {replays[i].File.Length} bytes");
            Assert.Equal($"Level_{i + 1}_Update", replays[i].Layout);
            Assert.Equal(i + 1, Replay.Read(replays[i].File).Header.LevelOfSession);
            AssertPlaysBack(replays[i], lines[i]);
        }
    }

    // A touch that never went down (the start button's tap, the first press to steer, a press at the
    // cannon): the level goes another way from there, and the first hash after it says so.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 600)]
    [InlineData(6, 1500)]
    public void OneFlippedInputBitIsReportedAtTheFirstHashAfterIt(int layout, int after)
    {
        var (replays, _) = ReplayRuns.Record(7 + layout, new AutoPlayer(), levels: 1, startLevel: layout);
        var file = replays[0].File;
        var (payload, starts) = ReplayEdit.Frames(file);
        // The first press from there on, in a frame that carries no hash itself.
        int frame = after;
        while ((payload[starts[frame]] & (ReplayFormat.DownFlag | ReplayFormat.HashFlag)) != ReplayFormat.DownFlag) frame++;
        var played = ReplayRuns.Play(ReplayEdit.FlipFlag(file, frame, ReplayFormat.DownFlag));
        int expected = (frame / ReplayFormat.HashEvery + 1) * ReplayFormat.HashEvery;
        output.WriteLine($"flipped frame {frame + 1}, desync reported at {played.Player.DesyncFrame}");
        Assert.Equal(expected, played.Player.DesyncFrame);
        Assert.Equal(expected, played.Player.Played);
    }

    // What a level chose for the next (a layout on the map, the daily run with its own seed) is no stored
    // record: the replay of that next level carries it, and a fresh engine plays what was chosen.
    [Theory]
    [InlineData(RunKind.Replay, 4, 0)]
    [InlineData(RunKind.Daily, 9, 123456789)]
    [InlineData(RunKind.Practice, 2, 77)]
    public void ALevelChosenInTheLevelBeforePlaysBackAsChosen(RunKind kind, int layout, int daySeed)
    {
        var run = new RunChoice(kind, layout, new DateOnly(2027, 1, 2), daySeed);
        var (replays, lines) = ReplayRuns.Record(seed: 21, new AutoPlayer(), levels: 1, startLevel: 1, run: run);
        var kept = Assert.Single(replays);
        Assert.Equal(Levels.All[layout].Name, kept.Layout);
        Assert.Contains($"{kind} {layout} 2027-01-02 {daySeed}", Replay.Read(kept.File).Header.Carried);
        AssertPlaysBack(kept, lines[0]);
    }

    /// <summary>The game's part of replays with the player's settings left out: what a replay would be without them.</summary>
    sealed class WithoutSettings(IReplayContent game) : IReplayContent
    {
        public ulong ContentHash(Engine engine) => game.ContentHash(engine);
        public void HashState(Engine engine, StateHasher hash) => game.HashState(engine, hash);
        public string LevelName(Engine engine) => game.LevelName(engine);
        public string CarriedState(Engine engine) => game.CarriedState(engine);
        public void RestoreCarried(Engine engine, string carried) => game.RestoreCarried(engine, carried.Split('|')[0]);
    }

    /// <summary>A player who taps the buttons and fires without aiming, and steers with keys now and then.</summary>
    sealed class TapsAndKeys(params (int From, int To, Key Key)[] presses) : IInputBackend
    {
        readonly Balance.Tapper taps = new(fires: true);
        int frame;
        public void Sample(InputState s)
        {
            taps.Sample(s);
            frame++;
            foreach (var (from, to, key) in presses)
                if (frame >= from && frame <= to) s.SetKey(key, true, frame == from);
                else if (frame == to + 1) s.SetKey(key, false, false);
        }
    }

    // The keys the player bound and the UI scale are the host's to give the game, at the level's start and
    // between any two frames (the pause overlay): a replay plays by them, and one that did not would not
    // play alike.
    [Fact]
    public void TheKeysThePlayerBoundAndTheUiScalePlayBackAsTheyWereChanged()
    {
        var (replays, lines) = ReplayRuns.Record(seed: 31, new TapsAndKeys((700, 760, Key.J), (1100, 1150, Key.K), (1400, 1460, Key.L)), levels: 1, setUp: engine =>
        {
            engine.UiScale = 1.6f;
            PlayerInput.Of(engine).Keys.Bind(ControlAction.SteerLeft, 1, Key.J);
        }, between: (engine, frame) =>
        {
            var keys = PlayerInput.Of(engine).Keys;
            // Bound anew mid-race, and the interface made smaller.
            if (frame == 1000) { keys.Bind(ControlAction.SteerRight, 0, Key.K); engine.UiScale = 0.8f; }
            if (frame == 1300) keys.Bind(ControlAction.SteerLeft, 0, Key.L);
        });
        var file = replays[0].File;
        AssertPlaysBack(replays[0], lines[0]);
        var (payload, starts) = ReplayEdit.Frames(file);
        Assert.Equal(2, starts.Count(at => (payload[at] & ReplayFormat.MoreFlag) != 0 && (payload[at + 1] & ReplayFormat.SettingsFlag) != 0));
        Assert.Equal(1.6f, Replay.Read(file).Start.UiScale);
        Assert.NotNull(ReplayRuns.Play(file, game => new WithoutSettings(game)).Player.DesyncFrame);
    }

    public static TheoryData<int> Layouts()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Levels.All.Length; i++) data.Add(i);
        return data;
    }

    // The person-like player is late, rough and now and then wrong: other inputs, other paths.
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ThePersonLikePlayersLevelPlaysBackWithEveryHashMatching(int layout)
    {
        int seed = 100 + layout;
        var (replays, lines) = ReplayRuns.Record(seed, new AutoPlayer(PlayStyle.Person(seed)), levels: 1, startLevel: layout, player: "human");
        var kept = Assert.Single(replays);
        output.WriteLine($"{lines[0]} {kept.File.Length} bytes");
        Assert.Equal(Levels.All[layout].Name, kept.Layout);
        AssertPlaysBack(kept, lines[0]);
    }
}

/// <summary>Replays changed byte by byte, as damage or tampering would change them.</summary>
internal static class ReplayEdit
{
    /// <summary>Where each frame's record starts in the payload, and the payload.</summary>
    public static (byte[] Payload, int[] Starts) Frames(byte[] file)
    {
        var payload = Replay.PayloadOf(file);
        var replay = Replay.Read(file);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(replay.FrameBytes, out var segment));
        var starts = new int[replay.Frames];
        var decoder = new FrameDecoder();
        decoder.Begin(replay.Start);
        var r = new ByteSource(segment.Array, segment.Offset);
        for (int i = 0; i < starts.Length; i++)
        {
            starts[i] = r.Position;
            decoder.Read(ref r);
        }
        return (payload, starts);
    }

    /// <summary>The file with one bit of the frame's flags turned over (0-based frame).</summary>
    public static byte[] FlipFlag(byte[] file, int frame, byte flag)
    {
        var (payload, starts) = Frames(file);
        payload[starts[frame]] ^= flag;
        return Replay.WithPayload(file, payload);
    }
}
