using System.Numerics;

namespace Platform;

/// <summary>
/// Local pose (position, rotation, scale) relative to the parent, and the world pose derived from it.
/// y is up, +z forward, +x right; angles at the API are degrees.
/// <para>World values are cached: a change of the local pose or the parent marks this transform and its
/// descendants stale, and the next read recomputes them top-down. Reads never allocate.</para>
/// </summary>
public sealed class Transform
{
    public SceneObject Owner { get; }
    Transform? parent;
    internal readonly List<Transform> children = new(2);

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // Cached world pose; valid while !stale. Invariant: a stale transform has only stale descendants,
    // so marking can stop at the first transform that is already stale.
    bool stale = true;
    Matrix4x4 world;
    Quaternion worldRotation;

    /// <summary>
    /// Changes whenever the world pose may have changed (local pose, parent, or an ancestor's pose).
    /// Compare it against a value saved right after reading the pose to know whether to read again.
    /// </summary>
    internal int version;

    internal Transform(SceneObject owner) { Owner = owner; }

    public string Name { get => Owner.Name; set => Owner.Name = value; }
    public string Tag => Owner.Tag;
    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    /// <summary>The child at that index, in the order children were attached.</summary>
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => Owner.GetComponentInChildren<T>();

    void Changed()
    {
        version++;
        if (stale) return;
        stale = true;
        for (int i = 0; i < children.Count; i++) children[i].ParentChanged();
    }

    void ParentChanged()
    {
        if (stale) return;
        stale = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].ParentChanged();
    }

    void Refresh()
    {
        // Scale, then rotation, then translation, written out rather than multiplied.
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        var s = localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.Translation = localPosition;
        if (parent == null) { world = local; worldRotation = localRotation; }
        else
        {
            if (parent.stale) parent.Refresh();
            world = PortableMath.MultiplyAffine(local, parent.world);
            worldRotation = Quaternion.Normalize(PortableMath.Multiply(parent.worldRotation, localRotation));
        }
        stale = false;
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    /// <summary>Local rotation as Euler degrees (roll z, then pitch x, then yaw y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local to world, in System.Numerics row-vector form (v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (stale) Refresh();
            return world;
        }
    }

    /// <summary>
    /// World to local. A transform scaled to nothing on some axis (a pop-in starting at scale 0) has no
    /// true inverse; its scale is then left out rather than producing NaN positions.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (PortableMath.Invert(LocalToWorld, out var inv)) return inv;
            var rigid = Matrix4x4.CreateFromQuaternion(Rotation);
            rigid.Translation = Position;
            PortableMath.Invert(rigid, out inv);
            return inv;
        }
    }

    /// <summary>World position in scene units.</summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : LocalToWorld.Translation;
        set => LocalPosition = parent == null ? value : PortableMath.TransformPoint(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent == null) return localRotation;
            if (stale) Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : PortableMath.Multiply(Quaternion.Inverse(parent.Rotation), value);
    }

    /// <summary>World Euler angles, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => PortableMath.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Right => PortableMath.Rotate(Vector3.UnitX, Rotation);
    public Vector3 Up => PortableMath.Rotate(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 local) => PortableMath.TransformPoint(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => PortableMath.TransformPoint(world, WorldToLocal);
    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => PortableMath.Rotate(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => PortableMath.Rotate(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns forward toward the target with world up as up (unchanged when the target is where it stands).</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return; // no direction: keep the rotation
        Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>True when this is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Re-parents (null makes it a root). By default the world pose is kept and the local scale is
    /// adjusted to keep the world scale; with <paramref name="worldPositionStays"/> false the local pose
    /// is kept instead. Scene objects and template pieces never mix.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Check everything before changing anything, so a refused call leaves the hierarchy intact.
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under itself or its own descendant");
        if (newParent != null && newParent.Owner.destroyed) throw new InvalidOperationException($"cannot parent {Owner.Name} under the destroyed object {newParent.Owner.Name}");
        if (newParent != null && Owner.isTemplate != newParent.Owner.isTemplate)
            throw new InvalidOperationException(Owner.isTemplate
                ? "a template piece cannot join a scene; instantiate it"
                : "a scene object cannot be put under a template");

        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;
        var engine = Engine.CurrentOrNull;

        if (parent != null) parent.children.Remove(this);
        else if (!Owner.isTemplate) engine?.Scene.RemoveRoot(Owner);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            SetPersistent(Owner, parent.Owner.persistent);
        }
        else if (!Owner.isTemplate) engine?.Scene.AddRoot(Owner);
        Changed();

        if (worldPositionStays)
        {
            var ps = parent == null ? Vector3.One : parent.LossyScale;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Position = pos;
            Rotation = rot;
        }
        if (!Owner.isTemplate && engine != null)
        {
            bool nowActive = Owner.ActiveInHierarchy;
            if (nowActive != wasActive) engine.Lifecycle.OnHierarchyActiveChanged(Owner, nowActive);
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static void SetPersistent(SceneObject o, bool persistent)
    {
        o.persistent = persistent;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) SetPersistent(ch[i].Owner, persistent);
    }

    internal void SetParentRaw(Transform p) { parent = p; p.children.Add(this); Changed(); }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; Changed(); }
    }

    /// <summary>The direct child with that name, or null.</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < children.Count; i++) if (children[i].Owner.Name == name) return children[i];
        return null;
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    /// <summary>Moves this transform to that place among its siblings (clamped); later siblings draw and hit on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public override string ToString() => Owner.Name;
}
