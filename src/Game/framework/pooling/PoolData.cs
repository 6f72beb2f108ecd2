using Platform;

namespace Vorkel.Pooling;

/// <summary>Describes one pool; the template's name is the pool's key.</summary>
public interface IPoolData
{
    /// <summary>Copies made when the pool is created; 0 or less means the system default.</summary>
    int Capacity { get; }
    /// <summary>Seconds (real time) after which a copy taken out returns by itself; 0 or less: never.</summary>
    float PoolTime { get; }
    /// <summary>The pool and its copies survive scene loads.</summary>
    bool DontDestroy { get; }
    SceneObject Template { get; }
    /// <summary>Components of the template whose counterparts on each copy are cached.</summary>
    List<Component> Components { get; }
}

/// <summary>An authored pool description.</summary>
public sealed class Pool : Asset, IPoolData
{
    public int capacity;
    public float poolTime;
    public bool dontDestroy;
    public SceneObject template;
    public List<Component> cachedComponents = new();

    public int Capacity => capacity;
    public float PoolTime => poolTime;
    public bool DontDestroy => dontDestroy;
    public SceneObject Template => template;
    public List<Component> Components => cachedComponents;

    /// <summary>Authoring action: cache every component of the template's root.</summary>
    public void GetComponents()
    {
        cachedComponents = template == null ? new List<Component>() : new List<Component>(template.Components);
    }
}

/// <summary>A pool description built in code.</summary>
public sealed class PoolingData : IPoolData
{
    public int capacity;
    public float poolTime;
    public bool dontDestroy;
    public SceneObject template;
    public List<Component> components;

    public PoolingData(SceneObject template, int capacity, bool dontDestroy, float poolTime)
    {
        this.template = template;
        this.capacity = capacity;
        this.dontDestroy = dontDestroy;
        this.poolTime = poolTime;
        components = new List<Component>();
    }

    public int Capacity => capacity;
    public float PoolTime => poolTime;
    public bool DontDestroy => dontDestroy;
    public SceneObject Template => template;
    public List<Component> Components => components;
}

/// <summary>The authored pooling configuration.</summary>
public sealed class PoolingConfig : Asset
{
    public int defaultCapacity = 16;
    public List<Pool> pools = new();

    public int Capacity => defaultCapacity;
    public List<Pool> Pools => pools;
}

/// <summary>Starts the configured pools at start-up.</summary>
public sealed class PoolInstaller : Component
{
    public bool usePooling;
    public PoolingConfig config;

    public void Init()
    {
        if (!usePooling) return;
        if (config == null) { Log.Warning("PoolInstaller: pooling is on but no configuration is set; no pools are made."); return; }
        PoolingSystem.Init(config.Pools.ConvertAll(p => (IPoolData)p), config.Capacity);
    }
}
