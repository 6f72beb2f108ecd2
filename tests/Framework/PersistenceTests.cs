/*
 * Tests how PlayerData is written to the preferences as JSON and read back, both through
 * SaveExtension directly and through Bootstrap's start-up. The start-up theories store a text in
 * one host and then launch a second host on the same data folder, so the record really comes from
 * the file. The texts fall into three groups: objects whose members fit, texts that are no object,
 * and objects with some members that do not fit. In all three the start-up must finish with a
 * usable record.
 */
using Platform;
using Vorkel;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

public class PersistenceTests
{
    /// <summary>
    /// The smallest scene whose start-up can go from Loading to TapToStart. SysA sits in the second
    /// state, so its journal entries and its injected record show that the state was reached.
    /// </summary>
    static void MinimalScene()
    {
        State(EGamestate.Loading, false, EGamestate.TapToStart);
        System<SysA>(State(EGamestate.TapToStart, false));
    }

    /// <summary>Writes the stored record straight into the preference file, as an earlier launch would have.</summary>
    static FrameworkScene WithStored(string record)
    {
        var s = new FrameworkScene();
        // This goes into the first host's preferences; that host loads no scene. LaunchAgain then
        // disposes it and opens a new host on the same folder.
        Prefs.SetString(Bootstrap.saveKey, record);
        s.LaunchAgain(MinimalScene);
        return s;
    }

    [Fact]
    public void FreshRecordIsWrittenAsAnObjectOfItsFieldsInOrder()
    {
        using var host = new HeadlessHost();
        // A date that was never set is null in memory but is written as an empty string.
        Assert.Equal("{\"PodiumSpeed\":0.25,\"Level\":0,\"RegDate\":\"\",\"SessionCounter\":0}", Json.ToJson(new PlayerData()));
        SaveExtension.Save(new PlayerData { Level = 2, RegDate = "2026-12-23" }, "k");
        var loaded = SaveExtension.Load("k", new PlayerData());
        Assert.Equal(2, loaded.Level);
        Assert.Equal("2026-12-23", loaded.RegDate);
        var fallback = new PlayerData();
        // Without a stored record the caller gets back the very instance it passed in, not a copy.
        Assert.Same(fallback, SaveExtension.Load("missing", fallback));
    }

    /// <summary>
    /// An empty object is a valid record that changes nothing. Levels are not clamped, so -3 and
    /// the largest int come through as stored, and the speeds 0 and 2 are both still accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":3}", 3, 0.25f, 0)]
    [InlineData("{\"Level\":4,\"PodiumSpeed\":0.5,\"SessionCounter\":9,\"Extra\":true}", 4, 0.5f, 9)]
    [InlineData("{}", 0, 0.25f, 0)]
    [InlineData("{\"Level\":-3}", -3, 0.25f, 0)]
    [InlineData("{\"Level\":2147483647,\"PodiumSpeed\":2}", int.MaxValue, 2f, 0)]
    [InlineData("{\"PodiumSpeed\":0}", 0, 0f, 0)]
    public void StoredMembersOverwriteDefaultsAndMissingOnesStay(string stored, int level, float speed, int sessions)
    {
        using var s = WithStored(stored);
        Assert.Equal(level, Bootstrap.playerData.Level);
        Assert.Equal(speed, Bootstrap.playerData.PodiumSpeed);
        Assert.Equal(sessions, Bootstrap.playerData.SessionCounter);
        Assert.Same(Bootstrap.playerData, Bootstrap.GetSystem<SysA>().Player);
    }

    /// <summary>
    /// Some of these rows, such as the array and the number, are valid JSON; they are refused
    /// because a record has to be an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"Level\":3,\"PodiumSpeed\"")] // cut off mid-write
    [InlineData("\u0000\u0007\uFFFD{")]            // binary garbage
    public void TextThatIsNoRecordLoadsAsDefaultsAndStartUpGoesOn(string stored)
    {
        using var s = WithStored(stored);
        Assert.Equal(0, Bootstrap.playerData.Level);
        Assert.Equal(0.25f, Bootstrap.playerData.PodiumSpeed);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        // Only the init is journalled: the relaunch cleared the journal and no frame has run since
        // the load, so there is no update yet.
        Assert.Equal(new[] { "SysA.Init" }, Journal.Entries);
        Assert.Contains(s.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("saveKey") && l.Text.Contains("using defaults"));

        // The next restart replaces the bad text with a good record.
        Bootstrap.playerData.Level = 1;
        Bootstrap.GameRestart(0);
        s.Host.Frames(1);
        Assert.Equal(1, Bootstrap.playerData.Level);
        Assert.Equal(0.25f, Bootstrap.playerData.PodiumSpeed);
    }

    /// <summary>
    /// Members are judged one by one, so a bad one never costs its neighbours: a null level gives 0
    /// while the session count 3 beside it is kept. 1.5 is no whole number and 99999999999 exceeds
    /// the int maximum of 2147483647. A speed of 2.01 is refused although 2 passes in the theory
    /// above. When a member is repeated, a later value that does not fit leaves the earlier 6 in
    /// place.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":\"three\"}", 0, 0.25f, 0)]
    [InlineData("{\"Level\":2,\"RegDate\":5}", 2, 0.25f, 0)]
    [InlineData("{\"Level\":null,\"SessionCounter\":3}", 0, 0.25f, 3)]
    [InlineData("{\"Level\":1.5,\"PodiumSpeed\":0.5}", 0, 0.5f, 0)]
    [InlineData("{\"Level\":99999999999,\"SessionCounter\":2}", 0, 0.25f, 2)]
    [InlineData("{\"Level\":1e30}", 0, 0.25f, 0)]
    [InlineData("{\"Level\":7,\"PodiumSpeed\":\"fast\",\"SessionCounter\":{\"a\":1}}", 7, 0.25f, 0)]
    [InlineData("{\"Level\":4,\"PodiumSpeed\":\"NaN\"}", 4, 0.25f, 0)]
    [InlineData("{\"Level\":4,\"PodiumSpeed\":\"-Infinity\"}", 4, 0.25f, 0)]
    [InlineData("{\"Level\":5,\"PodiumSpeed\":1e39}", 5, 0.25f, 0)]
    [InlineData("{\"Level\":5,\"PodiumSpeed\":3e38}", 5, 0.25f, 0)]   // a speed, but no sane one
    [InlineData("{\"Level\":5,\"PodiumSpeed\":-50}", 5, 0.25f, 0)]
    [InlineData("{\"Level\":5,\"PodiumSpeed\":2.01}", 5, 0.25f, 0)]
    [InlineData("{\"Level\":6,\"Level\":[6]}", 6, 0.25f, 0)]
    public void MembersThatDoNotFitKeepTheirDefaultsAndTheRestIsKept(string stored, int level, float speed, int sessions)
    {
        using var s = WithStored(stored);
        Assert.Equal(level, Bootstrap.playerData.Level);
        Assert.Equal(speed, Bootstrap.playerData.PodiumSpeed);
        Assert.Equal(sessions, Bootstrap.playerData.SessionCounter);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        // The log names the trouble and keeps the stored text, which the next save replaces.
        Assert.Contains(s.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("saveKey") && l.Text.Contains(stored));

        Bootstrap.GameRestart(0);
        s.Host.Frames(1);
        // The whole text is compared, so a refused member must be stored with its default and
        // unknown leftovers must be gone. A refused RegDate ends up as an empty string.
        Assert.Equal(Json.ToJson(new PlayerData { Level = level, PodiumSpeed = speed, SessionCounter = sessions, RegDate = "" }), s.StoredRecord);
    }

    [Fact]
    public void LoadKeepsTheMembersThatFitAndFallsBackOnlyWithoutARecord()
    {
        using var host = new HeadlessHost();
        Prefs.SetString("k", "{\"Level\":2,\"RegDate\":5,\"SessionCounter\":\"x\"}");
        // The stored level 2 replaces the 9 of the passed record, while the two members that do
        // not fit stay at null and 0.
        var loaded = SaveExtension.Load("k", new PlayerData { Level = 9 });
        Assert.Equal((2, null, 0), (loaded.Level, loaded.RegDate, loaded.SessionCounter));
        // One warning line has to name both refused members, since both conditions are checked on
        // the same line.
        Assert.Contains(host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("RegDate") && l.Text.Contains("SessionCounter"));
        // An array is no record at all, so here the fallback instance itself comes back.
        Prefs.SetString("k", "[2]");
        var fallback = new PlayerData();
        Assert.Same(fallback, SaveExtension.Load("k", fallback));
    }

    [Fact]
    public void SaveGameWithARecordStoresThatRecord()
    {
        using var s = new FrameworkScene().Load(MinimalScene);
        Bootstrap.SaveGame(new PlayerData { Level = 7 });
        Assert.Contains("\"Level\":7", s.StoredRecord);
        // Saving a given record does not make it the current one: without an argument the player's
        // own record is stored, whose level is still 0.
        Bootstrap.SaveGame();
        Assert.Contains("\"Level\":0", s.StoredRecord);
    }
}
