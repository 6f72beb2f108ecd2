using Platform;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Content;

/// <summary>The game's authored content, installed into one engine.</summary>
public static class GameContent
{
    public const int MainSceneIndex = 0;
    public const string MainSceneName = "Main";

    /// <summary>The crowd controllers the level start hands out at random.</summary>
    public static readonly string[] ViewerControllers = { "Viewers_1", "Viewers_2", "Viewers_3" };

    /// <summary>The content installed on the running engine (tests and the bot read the catalogue from it).</summary>
    public static ContentSet Current => GameSession.Current.Content;

    /// <summary>Registers the main scene and every template, layout and controller under its resource name.</summary>
    public static ContentSet Install(Engine engine)
    {
        var content = new ContentSet();
        GameSession.Of(engine).Content = content;
        // Listening from the first level on.
        LevelReport.Of(engine);
        PlayerProgress.Of(engine);
        var store = engine.Resources;
        foreach (var layout in content.Layouts) store.Register(layout.Name, layout);
        foreach (var template in new[] { content.Runner, content.PodiumModel, content.Crown, content.Marker, content.Package, content.Ball, content.Popup, content.Like, content.Postament })
            store.Register(template.Name, template);
        foreach (var hair in content.Hairs) store.Register(hair.Name, hair);
        AnimatorControllers.RegisterAll(store);
        engine.RegisterScene(MainSceneIndex, MainSceneName, () => MainScene.Build(content));
        return content;
    }
}
