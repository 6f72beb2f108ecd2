/*
 * Covers how UIManager opens, stacks and closes screens, and how that ties in with state changes.
 * Most tests load the scene built by Screens, whose start-up ends in TapToStart with that screen
 * open, and then change state through Bootstrap or call UIManager directly. The two screens differ
 * in background use, sprite and tint, so each assertion can tell whose settings were applied last.
 * Object X sits in the hide list of one screen and the show list of the other, which makes the
 * order of closing and opening visible.
 */
using Platform;
using Vorkel;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

public class UIScreenTests
{
    public sealed class FinishScreen : UIScreen
    {
        /// <summary>
        /// Counts calls so that a test can prove the screen was subscribed once, not merely at some
        /// point.
        /// </summary>
        public int subscribed;
        public override void Subscribe() => subscribed++;
    }

    public sealed class FinishPanelSystem : GameSystemWithScreen<FinishScreen>, IIniting
    {
        public FinishScreen Screen => screen;
        /// <summary>
        /// Null means OnInit has not run yet, which keeps that case apart from false, where it ran
        /// while the panel was closed.
        /// </summary>
        public bool? openAtInit;
        /// <summary>
        /// Samples the panel during initialisation; a check made after the state change could not
        /// tell which of the two came first.
        /// </summary>
        public void OnInit() => openAtInit = screen.screen.ActiveSelf;
    }

    static readonly Sprite Star = new("star");

    UIScreen tap;
    FinishScreen finish;
    SceneObject x;

    /// <summary>
    /// Passed to Load as the scene builder. It refills the fields tap, finish and x, so they are
    /// only valid after the load.
    /// </summary>
    void Screens()
    {
        State(EGamestate.Loading, false, EGamestate.TapToStart);
        State(EGamestate.TapToStart, false, EGamestate.Finish);
        System<FinishPanelSystem>(State(EGamestate.Finish, false));
        tap = Screen(EGamestate.TapToStart, useBackground: true);
        tap.backgroundSprite = Star;
        tap.backgroundColor = new Color(1, 0, 0, 1);
        finish = Screen<FinishScreen>(EGamestate.Finish, useBackground: false);
        finish.backgroundSprite = new Sprite("heart");
        finish.backgroundColor = new Color(0, 0, 1, 0.5f);
        x = new SceneObject("X");
        finish.elementsToHideOnOpen.Add(x);
        tap.elementsToShowOnHide.Add(x);
    }

    [Fact]
    public void OpeningAStateScreenClosesTheOthersAndAppliesItsBackground()
    {
        using var s = new FrameworkScene().Load(Screens);
        // TapToStart was opened at start-up with its background.
        Assert.True(tap.screen.ActiveSelf);
        Assert.True(s.Background.Owner.ActiveSelf);
        Assert.Same(Star, s.Background.Sprite);
        Assert.Equal(new Color(1, 0, 0, 1), s.Background.Color);

        Bootstrap.ChangeGameState(EGamestate.Finish, true);
        Assert.True(finish.screen.ActiveSelf);
        Assert.False(tap.screen.ActiveSelf);
        // Hidden, but the picture and tint are still set.
        Assert.False(s.Background.Owner.ActiveSelf);
        Assert.Equal("heart", s.Background.Sprite.Shape);
        Assert.Equal(new Color(0, 0, 1, 0.5f), s.Background.Color);
        Assert.False(x.ActiveSelf);

        // Any later OpenScreen closes every screen first, which shows X again through TapToStart's list.
        UIManager.OpenScreen(EGamestate.Settings);
        Assert.True(x.ActiveSelf);
        Assert.False(finish.screen.ActiveSelf);
        Assert.False(tap.screen.ActiveSelf);
        Assert.Equal("heart", s.Background.Sprite.Shape); // no screen: background left as it was
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStatesScreenOpensBeforeItsSystemsInitialiseAndOnlyWhenAsked(bool openScreen)
    {
        using var s = new FrameworkScene().Load(Screens);
        var panel = Bootstrap.GetSystem<FinishPanelSystem>();
        Assert.Null(panel.openAtInit);
        Bootstrap.ChangeGameState(EGamestate.Finish, openScreen);
        Assert.Equal(openScreen, panel.openAtInit);
        // Opening Finish closes the TapToStart panel; when no screen is asked for, nothing is
        // closed either and that panel stays up.
        Assert.Equal(!openScreen, tap.screen.ActiveSelf);
    }

    [Fact]
    public void ScreensAreRegisteredByStateAndByDerivedClass()
    {
        using var s = new FrameworkScene().Load(Screens);
        Assert.Same(tap, UIManager.GetUIScreen(EGamestate.TapToStart));
        Assert.Same(finish, UIManager.GetUIScreen<FinishScreen>());
        Assert.Null(UIManager.GetUIScreen<UIScreen>()); // plain screens are not kept by class
        Assert.Equal(1, finish.subscribed);
        Assert.Equal("TapToStart panel", tap.screen.Name);
        Assert.Same(finish, Bootstrap.GetSystem<FinishPanelSystem>().Screen);
    }

    [Fact]
    public void AdditionalAndSingleScreenOperationsTouchOnlyTheirScreen()
    {
        using var s = new FrameworkScene().Load(Screens);
        // Finish has useBackground off, yet the background stays visible below: an additional
        // screen neither closes the others nor applies its own background.
        UIManager.OpenScreenAdditionaly(EGamestate.Finish);
        Assert.True(tap.screen.ActiveSelf);
        Assert.True(finish.screen.ActiveSelf);
        Assert.True(s.Background.Owner.ActiveSelf);
        UIManager.CloseScreen(EGamestate.Finish);
        Assert.False(finish.screen.ActiveSelf);
        Assert.True(tap.screen.ActiveSelf);
        UIManager.ChangeBackground(Star);
        // With only a sprite passed, the tint ends up white and does not keep TapToStart's red.
        Assert.Equal(Color.White, s.Background.Color);
    }

    [Fact]
    public void AuthoredScreenIsKeptWhenNotTakenFromTheChild()
    {
        SceneObject own = null;
        UIScreen screen = null;
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            State(EGamestate.TapToStart, false);
            own = new SceneObject("Own panel");
            var o = new SceneObject("screen");
            // A child is there to be picked, so the test would fail if the screen took it in spite
            // of getScreenFromChild being false.
            Child(o, "child 0");
            screen = o.AddComponent<UIScreen>();
            screen.type = EGamestate.TapToStart;
            screen.getScreenFromChild = false;
            screen.screen = own;
        });
        Assert.Same(own, screen.screen);
        Assert.True(own.ActiveSelf);
        Assert.NotNull(Scene.Find("child 0"));
    }
}
