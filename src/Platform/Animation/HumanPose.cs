using System.Numerics;

namespace Platform;

/// <summary>
/// One pose of the rig: a rotation per bone relative to its rest rotation (local = rest × delta, so the
/// delta turns the bone in its own rest frame) and an offset of the hips from their rest position
/// (bobbing, jumping, sitting). Buffers are owned by one animator and reused every frame.
/// </summary>
public sealed class HumanPose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanRig.BoneCount];
    /// <summary>Hips offset from their rest local position, in the mesh root's space (scene units).</summary>
    public Vector3 HipsOffset;

    public HumanPose() => Reset();

    /// <summary>Back to the rest pose.</summary>
    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    /// <summary>Sets a bone's delta from Euler degrees (x pitch: positive swings a hanging limb back and leans the spine forward; y yaw: positive turns toward +x; z roll: positive swings a hanging limb toward +x).</summary>
    public void Set(HumanBone bone, float x, float y = 0, float z = 0) => Rotations[(int)bone] = Rotation(x, y, z);

    /// <summary>Turns a bone further, after what is already set.</summary>
    public void Add(HumanBone bone, float x, float y = 0, float z = 0)
    {
        ref var q = ref Rotations[(int)bone];
        q = Quaternion.Normalize(PortableMath.Multiply(q, Rotation(x, y, z)));
    }

    // Most bones of a pose turn about one axis: one sine and cosine instead of three (the same rotation
    // as the Euler form, which for a single angle reduces to this, to the last bit or so).
    static Quaternion Rotation(float x, float y, float z)
    {
        if (y == 0f && z == 0f) return Axis(x, 0);
        if (x == 0f && z == 0f) return Axis(y, 1);
        if (x == 0f && y == 0f) return Axis(z, 2);
        return MathUtil.FromEuler(x, y, z);
    }

    static Quaternion Axis(float degrees, int axis)
    {
        var (s, c) = PortableMath.SinCos(degrees * MathUtil.Deg2Rad * 0.5f);
        return axis switch
        {
            0 => new Quaternion(s, 0, 0, c),
            1 => new Quaternion(0, s, 0, c),
            _ => new Quaternion(0, 0, s, c),
        };
    }

    public void CopyFrom(HumanPose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This := from blended toward to by t (0..1).</summary>
    public void Blend(HumanPose from, HumanPose to, float t)
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = PortableMath.Nlerp(from.Rotations[i], to.Rotations[i], t);
        HipsOffset = PortableMath.Lerp(from.HipsOffset, to.HipsOffset, t);
    }
}

/// <summary>
/// A procedural pose: fills <paramref name="pose"/> (already reset to rest) for <paramref name="time"/>
/// seconds since the state was entered. <paramref name="seed"/> in [0, 1) is fixed per animator, so a crowd
/// does not move in lockstep.
/// </summary>
public delegate void PoseFunction(float time, float seed, HumanPose pose);
