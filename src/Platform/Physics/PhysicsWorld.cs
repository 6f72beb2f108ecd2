using System.Numerics;

namespace Platform;

/// <summary>The simulation: bodies and colliders registered by the scene, stepped at the fixed rate.</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    public Vector3 Gravity = new(0, -9.81f, 0);
    readonly List<Collider> colliders = new();

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    internal void Register(Collider c) => colliders.Add(c);
    internal void OnSceneUnloaded() => colliders.RemoveAll(c => c.removed || c.owner.destroyed);

    /// <summary>One fixed step: gravity, integration, contacts.</summary>
    internal void Step(float dt) { }

    /// <summary>Contact and trigger begin/end reports of the last step.</summary>
    internal void DeliverReports() { }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) { hit = default; return false; }
}
