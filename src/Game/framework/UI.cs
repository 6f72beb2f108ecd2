using Platform;

namespace Vorkel;

public interface IUIElement
{
    void Refresh();
}

public interface IUIScreen : IUIElement
{
    EGamestate Type { get; }
    void Open();
    void Close();
}

/// <summary>
/// The screen of one game state. Its own object stays active (the manager only finds screens on active
/// objects); what opens and closes is <see cref="screen"/>, by default the object's first child.
/// </summary>
public class UIScreen : Component, IUIScreen
{
    public EGamestate type = EGamestate.Loading;
    public bool getScreenFromChild = true;
    public SceneObject screen;
    public bool useBackground;
    public Color backgroundColor = new(0f, 0f, 0f, 0f);
    public Sprite backgroundSprite;
    public bool hideElementsOnOpen;
    public bool showElementsOnHide;
    public List<SceneObject> elementsToHideOnOpen = new();
    public List<SceneObject> elementsToShowOnHide = new();

    public virtual EGamestate Type => type;
    public bool UseBackground => useBackground;
    public Color BackgroundColor => backgroundColor;
    public Sprite BackgroundSprite => backgroundSprite;

    protected override void OnCreate()
    {
        if (!getScreenFromChild) return;
        if (Transform.ChildCount > 0) screen = Transform.GetChild(0).Owner;
        else Log.Error($"Screen \"{Owner.Name}\" takes its screen from its first child but has none.");
    }

    public virtual void Open()
    {
        foreach (var element in elementsToHideOnOpen) element?.SetActive(false);
        screen?.SetActive(true);
    }

    public virtual void Close()
    {
        foreach (var element in elementsToShowOnHide) element?.SetActive(true);
        screen?.SetActive(false);
    }

    public virtual void Refresh() { }

    /// <summary>Called once by the manager when it collects the screens.</summary>
    public virtual void Subscribe() { }
}

/// <summary>
/// Collects the scene's screens on creation (before any start call) into the session's
/// <see cref="ScreenRegistry"/>, and opens the screen of each state. Its operations are class-level so
/// that state code can reach the running engine's screens without a reference.
/// </summary>
public sealed class UIManager : Component
{
    public Image backgroundScreen;
    public EGamestate previewScreen;

    static ScreenRegistry Screens => GameSession.Current.Screens;

    protected override void OnCreate() => Screens.Collect(backgroundScreen);

    /// <summary>Closes every state screen, then opens the one of <paramref name="type"/> (if any) and applies its background.</summary>
    public static void OpenScreen(EGamestate type) => Screens.Open(type);

    /// <summary>Opens the screen of <paramref name="type"/> on top of what is open.</summary>
    public static void OpenScreenAdditionaly(EGamestate type) => Screens.OpenAdditionally(type);

    public static void CloseScreen(EGamestate type) => Screens.Close(type);

    /// <summary>The screen registered for the state, or null.</summary>
    public static UIScreen GetUIScreen(EGamestate type) => Screens.Get(type);

    /// <summary>The screen registered under the concrete class T, or null.</summary>
    public static T GetUIScreen<T>() where T : UIScreen => Screens.Get<T>();

    public static void ChangeBackground(Sprite sprite) => Screens.ChangeBackground(sprite, Color.White);

    public static void ChangeBackground(Sprite sprite, Color color) => Screens.ChangeBackground(sprite, color);

    // Authoring aids: nothing in the game calls them.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Kept for previewing one screen while authoring.")]
    void HidePreview()
    {
        foreach (var screen in Scene.FindAll<UIScreen>()) screen.Close();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Kept for previewing one screen while authoring.")]
    void ShowPreview()
    {
        var all = Scene.FindAll<UIScreen>();
        foreach (var screen in all) screen.Close();
        foreach (var screen in all)
            if (screen.type == previewScreen) { screen.Open(); break; }
    }
}
