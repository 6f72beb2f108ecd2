using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>One entry of the cannon's clothing catalogue. The player's stock holds references to these same records.</summary>
public sealed class Item
{
    /// <summary>The pieces: one for a single item; for a pair the left piece first, the right one second.</summary>
    public List<SceneObject> ItemPrefab = new();
    /// <summary>Local position of each piece on the ball, and at its attachment point on a model.</summary>
    public Vector3 PosOffset;
    /// <summary>Local Euler angles (degrees) of a piece at its attachment point.</summary>
    public Vector3 Angle;
    /// <summary>Attachment point name; a pair uses "Left" + name and "Right" + name.</summary>
    public string PointName = "";
    /// <summary>An outfit: it switches the model's outfit instead of attaching a piece.</summary>
    public bool Dress;
    /// <summary>For an outfit, its index in the model's outfit list.</summary>
    public int SubmeshNum;
    /// <summary>Optional material for the pieces, or for the outfit switch.</summary>
    public Material Material;
}
