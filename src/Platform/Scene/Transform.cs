using System.Numerics;

namespace Platform;

/// <summary>
/// Local pose (position, rotation, scale) relative to the parent, and the world pose derived from it.
/// y is up, +z forward, +x right; angles at the API are degrees. World values are computed on read.
/// </summary>
public sealed class Transform
{
    public SceneObject Owner { get; }
    Transform parent;
    internal readonly List<Transform> children = new(2);

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) { Owner = owner; }

    public string Name { get => Owner.Name; set => Owner.Name = value; }
    public string Tag => Owner.Tag;
    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public T GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T GetComponentInChildren<T>() where T : class => Owner.GetComponentInChildren<T>();

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local to world, in System.Numerics row-vector form (v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set => localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>World Euler angles, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of local scales up the chain).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns forward toward the target with world up as up.</summary>
    public void LookAt(Vector3 target) => Rotation = MathUtil.LookRotation(target - Position, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; by default the world pose (and, approximately, world scale) is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own descendant");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;
        var engine = Engine.CurrentOrNull;
        var oldParent = parent;

        if (parent != null) parent.children.Remove(this);
        else if (!Owner.isTemplate) engine?.Scene.RemoveRoot(Owner);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            MoveMembership(Owner, parent.Owner.isTemplate, parent.Owner.persistent);
        }
        else if (!Owner.isTemplate) engine?.Scene.AddRoot(Owner);

        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent == null ? Vector3.One : parent.LossyScale;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        if (!Owner.isTemplate && engine != null)
        {
            bool nowActive = Owner.ActiveInHierarchy;
            if (nowActive != wasActive) engine.Lifecycle.OnHierarchyActiveChanged(Owner, nowActive);
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static void MoveMembership(SceneObject o, bool template, bool persistent)
    {
        if (o.isTemplate && !template) throw new InvalidOperationException("a template piece cannot join a scene; instantiate it");
        if (!o.isTemplate && template) throw new InvalidOperationException("a scene object cannot be put under a template");
        o.persistent = persistent;
        foreach (var c in o.Transform.children) MoveMembership(c.Owner, template, persistent);
    }

    internal void SetParentRaw(Transform p) { parent = p; p.children.Add(this); }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
    }

    /// <summary>The direct child with that name, or null.</summary>
    public Transform Find(string name)
    {
        foreach (var c in children) if (c.Owner.Name == name) return c;
        return null;
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public override string ToString() => Owner.Name;
}
