using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

public class CommandLineTests
{
    static (int? code, DesktopOptions options, string output, string error) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = CommandLineParser.Parse(args, o, e, out var options);
        return (code, options, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--levels abc", "abc")]
    [InlineData("--levels 0", "--levels must be at least 1")]
    [InlineData("--levels -3", "--levels must be at least 1")]
    [InlineData("--seed 1.5", "1.5")]
    [InlineData("--seed", "--seed")]
    [InlineData("--headless", "--headless needs --autoplay")]
    [InlineData("--screenshot-after 2", "needs --screenshot")]
    [InlineData("--screenshot a.png --screenshot-after -1", "0 or more seconds")]
    [InlineData("--screenshot a.png --screenshot-after NaN", "0 or more seconds")]
    [InlineData("--headless --autoplay --screenshot a.png", "needs a window")]
    [InlineData("--bench-fps 0", "positive")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--size wide", "WIDTHxHEIGHT")]
    [InlineData("extra", "extra")]
    public void BadInputExitsWithCodeTwoAndSaysWhy(string args, string expected)
    {
        var (code, options, _, error) = Parse(args.Split(' '));
        Assert.Equal(CommandLineParser.UsageError, code);
        Assert.Null(options);
        Assert.Contains(expected, error);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void GoodFlagsAreRead()
    {
        var (code, o, _, error) = Parse("--headless", "--autoplay", "--levels", "5", "--seed", "42", "--data-dir", "/tmp/x");
        Assert.Null(code);
        Assert.Equal("", error);
        Assert.True(o.Headless);
        Assert.True(o.Autoplay);
        Assert.Equal(5, o.LevelsToFinish);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
    }

    [Fact]
    public void DefaultsPlayOneLevelHeadlessAndPlayOnInAWindow()
    {
        var (_, headless, _, _) = Parse("--headless", "--autoplay");
        Assert.Equal(1, headless.LevelsToFinish);
        var (_, window, _, _) = Parse();
        Assert.Equal(0, window.LevelsToFinish);
        Assert.Null(window.DataDir); // the program fills in the user's data folder
        var (_, shot, _, _) = Parse("--screenshot", "out/s.png", "--screenshot-after", "2.5");
        Assert.Equal("out/s.png", shot.Screenshot);
        Assert.Equal(2.5f, shot.ScreenshotAfter);
    }

    [Fact]
    public void HelpListsTheFlagsAndExitsZero()
    {
        var (code, _, output, _) = Parse("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--autoplay", "--levels", "--seed", "--data-dir", "--screenshot", "--screenshot-after" })
            Assert.Contains(flag, output);
    }
}
