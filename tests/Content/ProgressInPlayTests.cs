using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Hud;
using RunwayRush.Menus;
using RunwayRush.Progress;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>The player's progress as whole levels play: stars, records, statistics, the level map and the daily run.</summary>
public class ProgressInPlayTests : IDisposable
{
    const int LevelFrames = 60 * 150;
    static readonly DateTimeOffset Now = new(2026, 3, 14, 10, 0, 0, TimeSpan.Zero);
    static DateOnly Today => DateOnly.FromDateTime(Now.UtcDateTime);

    readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var dir in folders)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-progress-play-" + Guid.NewGuid().ToString("N"));
        folders.Add(dir);
        return dir;
    }

    /// <summary>Scripted taps until a player is handed the game: then that player's input.</summary>
    sealed class SwitchInput : IInputBackend
    {
        readonly ScriptedInput script;
        public IInputBackend Player;
        public SwitchInput(ScriptedInput script) { this.script = script; }
        public void Sample(InputState state)
        {
            if (Player != null) Player.Sample(state);
            else script.Sample(state);
        }
    }

    static (HeadlessHost host, SwitchInput input, PlayerProgress progress) Start(int seed, int level = 0, string dataDir = null)
    {
        var host = ContentHost.Start(seed, null, dataDir);
        var input = new SwitchInput(host.Input);
        host.Engine.InputBackend = input;
        var progress = PlayerProgress.Of(host.Engine);
        progress.Clock = () => Now;
        if (level != 0)
        {
            Bootstrap.playerData.Level = level;
            Bootstrap.SaveGame();
            host.Engine.LoadScene(GameContent.MainSceneIndex);
        }
        host.Frames(2);
        return (host, input, progress);
    }

    static LevelResult PlayToFinish(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, LevelFrames));
        host.Frames(1);
        Assert.True(LevelReport.Of(host.Engine).TryTake(out var result));
        return result;
    }

    /// <summary>Waits for the finish panel's button to be pressed and the next level's start screen.</summary>
    static void NextStartScreen(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.TapToStart && Scene.Find(SceneNames.StartButton) != null, 60 * 15));

    static bool Shown(string name) => Scene.Find(name) != null;

    [Fact]
    public void AWonLevelGivesItsLayoutStarsARecordAndTheStatisticsAndTheyAreKept()
    {
        var dir = Folder();
        var (host, input, progress) = Start(seed: 3, dataDir: dir);
        using (host)
        {
            input.Player = new AutoPlayer();
            Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
            float raceStart = host.Engine.GameTime;
            var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
            Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 60));
            float crown = host.Engine.GameTime;
            int stock = LiveValues.Stock;
            var result = PlayToFinish(host);
            Assert.True(result.Victory);

            int likes = Stars.WholeLikes(result.Likes);
            var outcome = progress.LastOutcome.Value;
            Assert.Equal(0, outcome.Layout);
            Assert.Equal(Stars.For(0, likes, result.Rank, true), outcome.Stars);
            Assert.Equal((0, 0, false), (outcome.StarsBefore, outcome.Place, outcome.NewBest));
            var layout = progress.Data.Layouts[0];
            Assert.Equal(outcome.Stars, layout.Stars);
            var record = Assert.Single(layout.Best);
            Assert.Equal((likes, stock, Today), (record.Likes, record.Items, record.Date));
            Assert.Equal(crown - raceStart, record.RaceSeconds, 0.05f);

            var s = progress.Data.Stats;
            Assert.Equal((1L, 1L, 1L, 1L), (s.LevelsPlayed, s.LevelsWon, s.Streak, s.BestStreak));
            Assert.Equal(LiveValues.Dressings, s.Dressings);
            Assert.True(s.Dressings > 0);
            // Everything carried to the crown was caught or stolen on the way (bumpers only take away).
            Assert.True(s.ItemsCaught + s.ItemsStolen >= stock, $"caught {s.ItemsCaught}, stolen {s.ItemsStolen}, carried {stock}");
            // From the start button to the level's end: the search and countdown, the race and the stage.
            Assert.InRange(s.SecondsPlayed, crown - raceStart + 3.5, host.Engine.GameTime);

            // Above the win panel: the stars pop in one by one; a layout's first result is no "new best".
            host.Seconds(1.5f);
            var stars = Scene.Find("StarsRow").GetComponentsInChildren<Image>();
            Assert.Equal(outcome.Stars, stars.Count(i => i.Color == Palette.Gold));
            Assert.False(Shown(SceneNames.FinishBest));

            NextStartScreen(host);
            Assert.Equal(1, Bootstrap.playerData.Level);
        }

        // A new launch on the same folder has it all.
        var saved = ProgressStore.ToJson(progress.Data);
        using var again = ContentHost.Start(seed: 4, null, dir);
        Assert.Equal(saved, ProgressStore.ToJson(PlayerProgress.Of(again.Engine).Data));
        Assert.DoesNotContain(again.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AClearedLayoutPlayedAgainFromTheMapLeavesTheStoredLevelAndCanSetANewBest()
    {
        var (host, input, progress) = Start(seed: 8, level: 2);
        using var _ = host;
        Assert.Equal("Level_3_Update", LevelLayout.Current.LayoutName);

        // The map: the first two layouts were cleared before stars were kept, the third is next, the rest wait.
        Assert.True(host.Press(SceneNames.MapButton));
        Assert.True(Shown(SceneNames.LevelMapPanel));
        var map = Scene.FindFirst<LevelMap>();
        Assert.Equal(2, map.Selected);
        foreach (var card in map.Cards)
        {
            Assert.Equal(card.Layout > 2, card.Lock.ActiveSelf);
            Assert.Equal(card.Layout == 2, card.Next.ActiveSelf);
            Assert.Equal(card.Layout < 2 ? 1 : 0, card.Stars.Count(i => i.Color == Palette.Gold));
        }
        Assert.True(host.Press(SceneNames.MapCard(5)));
        Assert.False(Shown(SceneNames.MapPlayButton));
        Assert.True(host.Press(SceneNames.MapCard(0)));
        Assert.Equal("PLAY AGAIN", Scene.Find(SceneNames.MapPlayButton).Transform.GetChild(0).Owner.GetComponent<TextLabel>().Text);
        int events = host.Engine.Analytics.Sent.Count;
        Assert.True(host.Press(SceneNames.MapPlayButton));
        host.Frames(2);
        Assert.Equal("Level_1_Update", LevelLayout.Current.LayoutName);
        Assert.Equal(RunKind.Replay, LiveValues.Run.Kind);
        Assert.Equal("BLUSH", Scene.Find("StartLevelText").GetComponent<TextLabel>().Text);

        // A player who never aims loses it: the stored level stays, and the loss is the layout's first record.
        input.Player = new Balance.Tapper(fires: true);
        var loss = PlayToFinish(host);
        Assert.False(loss.Victory);
        Assert.False(progress.LastOutcome.Value.NewBest);
        Assert.Equal(0, progress.Data.Layouts[0].Stars);
        Assert.Equal(0L, progress.Data.Stats.Streak);
        // The level funnel follows the main path only: neither the replay's start nor its loss is reported.
        Assert.DoesNotContain(host.Engine.Analytics.Sent.Skip(events), e => e.Kind == "progression");

        // TRY AGAIN plays the same layout again; the bot wins it with more likes: a new best.
        input.Player = new AutoPlayer();
        NextStartScreen(host);
        Assert.Equal("Level_1_Update", LevelLayout.Current.LayoutName);
        var win = PlayToFinish(host);
        Assert.True(win.Victory);
        Assert.Equal(2, Bootstrap.playerData.Level);
        var outcome = progress.LastOutcome.Value;
        Assert.True(outcome.NewBest);
        Assert.Equal(Stars.WholeLikes(win.Likes), progress.Data.Layouts[0].Best[0].Likes);
        Assert.Equal(Stars.WholeLikes(loss.Likes), progress.Data.Layouts[0].Best[1].Likes);
        Assert.Equal(outcome.Stars, progress.Data.Layouts[0].Stars);
        Assert.Equal(FinishStars.NewBestText, Scene.Find(SceneNames.FinishBest).GetComponentInChildren<TextLabel>().Text);

        // NEXT LEVEL after a win goes back to the main path, where the stored level left it.
        NextStartScreen(host);
        Assert.Equal(2, Bootstrap.playerData.Level);
        Assert.Equal("Level_3_Update", LevelLayout.Current.LayoutName);
        Assert.Equal(RunKind.Main, LiveValues.Run.Kind);
    }

    [Fact]
    public void TheMapAnswersTheKeys()
    {
        var (host, _, _) = Start(seed: 2, level: 5);
        using var _h = host;
        Assert.True(host.Press(SceneNames.MapButton));
        var map = Scene.FindFirst<LevelMap>();
        Assert.Equal(5, map.Selected);
        host.Press(Key.Up);
        Assert.Equal(2, map.Selected);
        host.Press(Key.Left);
        host.Press(Key.Left);
        host.Press(Key.Left);
        Assert.Equal(0, map.Selected);
        host.Press(Key.Down);
        Assert.Equal(3, map.Selected);
        // While the map covers the start screen, the start button is not to be pressed by a key meant for the map.
        Bootstrap.GetSystem<GameStarter>().StartGame();
        host.Frames(2);
        Assert.False(Bootstrap.GetSystem<GameStarter>().FireCannon);
        // Backspace closes the map; opened again, Enter plays the chosen layout.
        host.Press(Key.Backspace);
        Assert.False(Shown(SceneNames.LevelMapPanel));
        Assert.True(host.Press(SceneNames.MapButton));
        host.Press(Key.Up);
        host.Press(Key.Right);
        host.Press(Key.Enter);
        host.Frames(2);
        Assert.Equal("Level_4_Update", LevelLayout.Current.LayoutName);
        Assert.Equal(5, Bootstrap.playerData.Level);
    }

    [Fact]
    public void TheDailyRunIsTheDatesForAnySeedScoredOnceThenPractice()
    {
        var (layout, seed) = DailyRun.For(Today, Levels.All.Length);
        var results = new List<LevelResult>();
        foreach (int gameSeed in new[] { 5, 6 })
        {
            var (host, input, progress) = Start(gameSeed, level: 1);
            using var _ = host;
            Assert.True(host.Press(SceneNames.DailyButton));
            Assert.Equal("PLAY", Scene.Find(SceneNames.DailyPlayButton).Transform.GetChild(0).Owner.GetComponent<TextLabel>().Text);
            Assert.True(host.Press(SceneNames.DailyPlayButton));
            host.Frames(2);
            Assert.Equal(new RunChoice(RunKind.Daily, layout, Today, seed), LiveValues.Run);
            Assert.Equal(Levels.All[layout].Name, LevelLayout.Current.LayoutName);
            Assert.Equal("DAILY RUN", Scene.Find("StartLevelText").GetComponent<TextLabel>().Text);

            input.Player = new AutoPlayer();
            // The attempt counts from its start: the day is kept at once, unfinished.
            Assert.True(host.RunUntil(() => progress.Data.Day(Today) != null, 60 * 10));
            Assert.False(progress.Data.Day(Today).Finished);
            var result = PlayToFinish(host);
            results.Add(result);
            var day = progress.Data.Day(Today);
            Assert.True(day.Finished);
            Assert.Equal((layout, seed, Stars.WholeLikes(result.Likes), result.Rank, result.Victory), (day.Layout, day.Seed, day.Likes, day.Rank, day.Victory));
            Assert.Equal(progress.LastOutcome.Value.Stars, day.Stars);
            Assert.Equal(1, Bootstrap.playerData.Level);
            if (gameSeed == 6) break;

            // Once played, the daily run is practice: it plays the same, and its result leaves the day's alone.
            NextStartScreen(host);
            input.Player = null;
            Assert.True(host.Press(SceneNames.DailyButton));
            Assert.Equal("PRACTICE", Scene.Find(SceneNames.DailyPlayButton).Transform.GetChild(0).Owner.GetComponent<TextLabel>().Text);
            Assert.StartsWith("Today: ", Scene.Find("Status").GetComponent<TextLabel>().Text);
            Assert.True(host.Press(SceneNames.DailyPlayButton));
            host.Frames(2);
            Assert.Equal(RunKind.Practice, LiveValues.Run.Kind);
            Assert.Equal("DAILY PRACTICE", Scene.Find("StartLevelText").GetComponent<TextLabel>().Text);
            var kept = ProgressStore.ToJson(progress.Data);
            input.Player = new AutoPlayer();
            PlayToFinish(host);
            Assert.Equal(day.Likes, progress.Data.Day(Today).Likes);
            Assert.Equal(2L, progress.Data.Stats.LevelsPlayed);
            Assert.NotEqual(kept, ProgressStore.ToJson(progress.Data));
        }
        // The game's own seed did not matter: the day's seed played the same level.
        Assert.Equal((results[0].Likes, results[0].Rank), (results[1].Likes, results[1].Rank));
    }

    /// <summary>
    /// The day's run after <paramref name="wait"/> seconds on its start screen, the first level of the main
    /// path played before it or not: its result, and at a few race times the race clock, every moving piece's
    /// place across the runway and the player's place.
    /// </summary>
    static (string Line, List<float> Track) PlayTheDay(float wait, bool levelBefore)
    {
        var (host, input, _) = Start(seed: 5, level: 1);
        using var _h = host;
        // A frame a physics step: at 60 frames a second the steps fall between frames in one of three ways,
        // and which one a race starts on depends on the frames before it (as a window's frames vary anyway).
        host.Step = Time.FixedDeltaTime;
        if (levelBefore)
        {
            input.Player = new AutoPlayer();
            Assert.True(PlayToFinish(host).Victory);
            NextStartScreen(host);
            input.Player = null;
        }
        Assert.True(host.Press(SceneNames.DailyButton));
        Assert.True(host.Press(SceneNames.DailyPlayButton));
        host.Frames(2);
        Assert.Equal(RunKind.Daily, LiveValues.Run.Kind);
        var layout = LevelLayout.Current;
        var sliders = layout.Owner.GetComponentsInChildren<SlidingObstacle>();
        Assert.NotEmpty(sliders);
        host.Seconds(wait);
        float[] waiting = sliders.Select(s => s.Transform.Position.X).ToArray();

        input.Player = new AutoPlayer();
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        // The pieces waited where the race finds them.
        Assert.Equal(0f, layout.RaceTime);
        Assert.Equal(waiting, sliders.Select(s => s.Transform.Position.X));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        var track = new List<float>();
        foreach (float at in new[] { 1.5f, 6f, 12f })
        {
            Assert.True(host.RunUntil(() => layout.RaceTime >= at - 1e-3f, 60 * 20));
            track.Add(layout.RaceTime);
            track.AddRange(sliders.Select(s => s.Transform.Position.X));
            track.Add(player.Position.X);
            track.Add(player.Position.Z);
        }
        Assert.NotEqual(waiting, sliders.Select(s => s.Transform.Position.X));
        var r = PlayToFinish(host);
        return ($"{r.Layout} likes={r.Likes} rank={r.Rank} victory={r.Victory}", track);
    }

    // A daily run is the same for everyone: how long the player looked at the start screen, or what they
    // played before it, changes neither where the bumpers are at a race time nor how the level ends.
    [Fact]
    public void TheDailyRunPlaysTheSameWhateverCameBeforeItsStart()
    {
        var first = PlayTheDay(wait: 1, levelBefore: false);
        var (layout, _) = DailyRun.For(Today, Levels.All.Length);
        Assert.StartsWith(Levels.All[layout].Name + " ", first.Line);
        foreach (var (wait, before) in new[] { (30f, false), (1f, true), (7.3f, true) })
        {
            var other = PlayTheDay(wait, before);
            Assert.Equal(first.Track, other.Track);
            Assert.Equal(first.Line, other.Line);
        }
    }

    [Fact]
    public void ADailyAttemptLeftUnfinishedStaysSpentAndALevelLeftCountsItsTimeOnly()
    {
        var (host, input, progress) = Start(seed: 7, level: 3);
        using var _ = host;
        progress.Choose(progress.TodaysRun());
        Bootstrap.GameRestart(0);
        host.Frames(2);
        Assert.Equal(RunKind.Daily, LiveValues.Run.Kind);
        input.Player = new AutoPlayer();
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        host.Seconds(5);
        // Restarted mid-race (as the pause overlay does): the attempt was made, the same run is now practice.
        Bootstrap.GameRestart(0);
        host.Frames(2);
        Assert.Equal(RunKind.Practice, LiveValues.Run.Kind);
        Assert.False(progress.Data.Day(Today).Finished);
        Assert.Equal(0L, progress.Data.Stats.LevelsPlayed);
        Assert.InRange(progress.Data.Stats.SecondsPlayed, 5 + 3.5, 5 + 11 + 1);
        Assert.Equal(DailyStatus.Done, progress.DailyStatus(3));
        Assert.Equal(3, Bootstrap.playerData.Level);
    }

    [Fact]
    public void TheDailyRunWaitsForAFirstWin()
    {
        var (host, _, progress) = Start(seed: 1);
        using var _h = host;
        Assert.Equal(DailyStatus.Locked, progress.DailyStatus(0));
        Assert.False(Scene.Find(SceneNames.DailyButton).Transform.GetChild(1).Owner.ActiveSelf);
        Assert.True(host.Press(SceneNames.DailyButton));
        Assert.False(Shown(SceneNames.DailyPlayButton));
        Assert.StartsWith("Win your first level", Scene.Find("Status").GetComponent<TextLabel>().Text);
    }

    [Fact]
    public void ADamagedProgressEntryIsRepairedWithAWarningAndLosesNothingElse()
    {
        var dir = Folder();
        Directory.CreateDirectory(dir);
        const string record = "{\"PodiumSpeed\":0.5,\"Level\":4,\"RegDate\":\"\",\"SessionCounter\":0}";
        const string settings = "{\"volume\":0.3,\"music\":false,\"fullscreen\":false}";
        const string damaged = "{\"version\":1,\"layouts\":[{\"layout\":1,\"stars\":2,\"best\":[{\"likes\":500,\"items\":30,\"race\":27.5,\"date\":\"2026-03-01\"}]},{\"layout\":2,\"stars\":\"many\"}],\"stats\":{\"played\":9,\"won\":\"seven\",\"dressings\":120}}";
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), PreferenceStore.Encode(new Dictionary<string, string>
        {
            ["saveKey"] = record, ["desktop.settings"] = settings, [ProgressStore.Key] = damaged,
        }));

        using (var host = ContentHost.Start(seed: 1, null, dir))
        {
            var warnings = host.Engine.Logger.Lines.FindAll(l => l.Level == LogLevel.Warning);
            var warning = Assert.Single(warnings);
            Assert.Contains(ProgressStore.Key, warning.Text);
            Assert.Contains("layout 2's stars", warning.Text);
            Assert.Contains("stats won", warning.Text);
            var data = PlayerProgress.Of(host.Engine).Data;
            Assert.Equal(2, data.Layouts[0].Stars);
            Assert.Equal(500, data.Layouts[0].Best[0].Likes);
            Assert.Equal((9L, 0L, 120L), (data.Stats.LevelsPlayed, data.Stats.LevelsWon, data.Stats.Dressings));
            Assert.Equal(4, Bootstrap.playerData.Level);
            Assert.Equal(0.5f, Bootstrap.playerData.PodiumSpeed);
        }
        var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), new Logger());
        Assert.Equal(record, prefs.GetString("saveKey"));
        Assert.Equal(settings, prefs.GetString("desktop.settings"));
        Assert.Equal(damaged, prefs.GetString(ProgressStore.DamagedKey));
        ProgressStore.Parse(prefs.GetString(ProgressStore.Key), 12, out var problems, out _);
        Assert.Empty(problems);
    }

    [Fact]
    public void TheStatisticsPageShowsTheCounts()
    {
        var (host, _, progress) = Start(seed: 1, level: 2);
        using var _h = host;
        var s = progress.Data.Stats;
        (s.LevelsPlayed, s.LevelsWon, s.ItemsCaught, s.ItemsStolen, s.BumpersHit, s.Dressings, s.BestStreak, s.SecondsPlayed) = (1234, 987, 45678, 12, 3, 900, 1, 7530);
        progress.Data.Layouts[5].Stars = 3;
        Assert.True(host.Press(SceneNames.StatsButton));
        var values = Scene.FindFirst<StatsPage>().Values.Select(v => v.Text).ToArray();
        // Layouts 1 and 2 were cleared before stars were kept: a star each.
        Assert.Equal(new[] { "1,234", "987", "45,678", "12", "3", "900", "1 win", "2 h 05 min", "5 of 36" }, values);
        Assert.True(host.Press(SceneNames.StatsBackButton));
        Assert.False(Shown(SceneNames.StatsPanel));
        Assert.True(Shown(SceneNames.StartButton));
        // A tap beside the card closes it too; one on the card does not.
        Assert.True(host.Press(SceneNames.StatsButton));
        host.Tap(new System.Numerics.Vector2(540, 1500));
        Assert.True(Shown(SceneNames.StatsPanel));
        host.Tap(new System.Numerics.Vector2(10, 10));
        Assert.False(Shown(SceneNames.StatsPanel));
        Assert.Equal(EGamestate.TapToStart, ContentHost.State);
    }

    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.9, "59 s")]
    [InlineData(60, "1 min")]
    [InlineData(3599, "59 min")]
    [InlineData(3600, "1 h 00 min")]
    [InlineData(90061, "25 h 01 min")]
    [InlineData(double.NaN, "0 s")]
    public void TimePlayedReadsAsAPersonSaysIt(double seconds, string text) => Assert.Equal(text, StatsPage.Duration(seconds));
}
