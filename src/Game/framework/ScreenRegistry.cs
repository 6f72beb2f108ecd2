using Platform;

namespace Vorkel;

/// <summary>
/// The screens of the session's scene, by state and by class, and the background image they share: the
/// scene's <see cref="UIManager"/> collects them when it is created, and state code opens and closes them.
/// </summary>
public sealed class ScreenRegistry
{
    readonly Dictionary<EGamestate, UIScreen> stateScreens = new();
    readonly Dictionary<Type, UIScreen> uiScreens = new();
    Image background;

    /// <summary>Registers every screen of the running scene (the first of each state, the first of each class) and lets each subscribe once.</summary>
    public void Collect(Image backgroundScreen)
    {
        stateScreens.Clear();
        uiScreens.Clear();
        foreach (var screen in Scene.FindAll<UIScreen>())
        {
            if (!stateScreens.TryAdd(screen.type, screen))
            {
                Log.Error($"Screen \"{screen.Owner.Name}\" is ignored: {screen.type.GetName()} already has a screen.");
                continue;
            }
            var concrete = screen.GetType();
            if (concrete != typeof(UIScreen) && !uiScreens.TryAdd(concrete, screen))
                Log.Error($"Screen \"{screen.Owner.Name}\" is not registered by class: another {concrete.Name} is.");
        }
        foreach (var screen in stateScreens.Values) screen.Subscribe();
        background = backgroundScreen;
    }

    /// <summary>Closes every state screen, then opens the one of <paramref name="type"/> (if any) and applies its background.</summary>
    public void Open(EGamestate type)
    {
        foreach (var screen in stateScreens.Values) screen.Close();
        if (!stateScreens.TryGetValue(type, out var opened)) return;
        opened.Open();
        if (background != null) background.Owner.SetActive(opened.UseBackground);
        ChangeBackground(opened.BackgroundSprite, opened.BackgroundColor);
    }

    /// <summary>Opens the screen of <paramref name="type"/> on top of what is open.</summary>
    public void OpenAdditionally(EGamestate type)
    {
        if (stateScreens.TryGetValue(type, out var screen)) screen.Open();
        else Log.Error($"There is no screen for {type.GetName()} to open.");
    }

    public void Close(EGamestate type)
    {
        if (stateScreens.TryGetValue(type, out var screen)) screen.Close();
        else Log.Error($"There is no screen for {type.GetName()} to close.");
    }

    /// <summary>The screen registered for the state, or null.</summary>
    public UIScreen Get(EGamestate type) => stateScreens.TryGetValue(type, out var s) ? s : null;

    /// <summary>The screen registered under the concrete class T, or null.</summary>
    public T Get<T>() where T : UIScreen => uiScreens.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void ChangeBackground(Sprite sprite, Color color)
    {
        if (background == null) return;
        background.Sprite = sprite;
        background.Color = color;
    }

    internal void Forget()
    {
        stateScreens.Clear();
        uiScreens.Clear();
        background = null;
    }
}
