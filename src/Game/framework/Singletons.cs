using Platform;

namespace Vorkel;

/// <summary>The first live instance registers itself; later copies stay alive but are not registered.</summary>
public abstract class Singleton<T> : Component where T : Component
{
    public static T Instance { get; private set; }
    static Engine instanceEngine;

    protected override void OnCreate()
    {
        if (SingletonSlot.IsFree(Instance, instanceEngine))
        {
            Instance = this as T;
            instanceEngine = Engine.CurrentOrNull;
        }
    }
}

/// <summary>The first live instance registers itself and survives scene loads; later copies remove themselves at once.</summary>
public abstract class DontDestroySingleton<T> : Component where T : Component
{
    public static T Instance { get; private set; }
    static Engine instanceEngine;

    protected override void OnCreate()
    {
        if (SingletonSlot.IsFree(Instance, instanceEngine))
        {
            Instance = this as T;
            instanceEngine = Engine.CurrentOrNull;
            Scene.DontDestroyOnLoad(Owner);
            return;
        }
        // Deactivate first so the copy gets no start or frame call before the end-of-frame removal.
        Owner.SetActive(false);
        Scene.Destroy(Owner);
    }
}

static class SingletonSlot
{
    // A destroyed instance, or one left by another engine (an earlier test host), does not count.
    public static bool IsFree(Component instance, Engine instanceEngine) =>
        instance == null || !SceneObject.Exists(instance) || instanceEngine != Engine.CurrentOrNull;
}

/// <summary>A system that holds the screen registered under its screen class.</summary>
public abstract class GameSystemWithScreen<T> : GameSystem where T : UIScreen
{
    protected T screen;

    protected override void OnStart() => screen = UIManager.GetUIScreen<T>();
}
