namespace RunwayRush.Desktop;

/// <summary>Chooses what the program plays: the game's content, or the renderer's demo scene.</summary>
public static class ContentHook
{
    public static IGameContent Resolve(bool demo) => new DemoContent();
}
