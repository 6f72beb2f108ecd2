using Platform;

namespace Vorkel;

/// <summary>
/// What both singleton kinds share: the first live instance of T is the registered one. Each game session
/// keeps its own, so another engine (a new launch, a fresh test host) starts without.
/// </summary>
public abstract class SingletonBase<T> : Component where T : Component
{
    /// <summary>The running engine's registered instance, or null.</summary>
    public static T Instance => GameSession.Current.Singleton<T>();

    /// <summary>Registers this object unless a live instance already is; false in that case.</summary>
    protected bool TryRegister()
    {
        var session = GameSession.Current;
        var registered = session.Singleton<T>();
        // A destroyed instance does not count.
        if (registered != null && SceneObject.Exists(registered)) return false;
        session.SetSingleton(this as T);
        return true;
    }
}

/// <summary>The first live instance registers itself; later copies stay alive but are not registered.</summary>
public abstract class Singleton<T> : SingletonBase<T> where T : Component
{
    protected override void OnCreate() => TryRegister();
}

/// <summary>The first live instance registers itself and survives scene loads; later copies remove themselves at once.</summary>
public abstract class DontDestroySingleton<T> : SingletonBase<T> where T : Component
{
    protected override void OnCreate()
    {
        if (TryRegister())
        {
            Scene.DontDestroyOnLoad(Owner);
            return;
        }
        // Deactivate first so the copy gets no start or frame call before the end-of-frame removal.
        Owner.SetActive(false);
        Scene.Destroy(Owner);
    }
}

/// <summary>A system that holds the screen registered under its screen class.</summary>
public abstract class GameSystemWithScreen<T> : GameSystem where T : UIScreen
{
    protected T screen;

    protected override void OnStart() => screen = UIManager.GetUIScreen<T>();
}
