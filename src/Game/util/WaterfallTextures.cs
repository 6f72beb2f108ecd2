using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>Scrolls the main texture of its object's material with game time.</summary>
public sealed class WaterfallTextures : Component
{
    /// <summary>Multiplies time for the horizontal offset.</summary>
    public float scrollSpeedY = 0.5f;
    /// <summary>Multiplies time for the vertical offset.</summary>
    public float scrollSpeedX = 0.5f;
    public Renderer rend;

    protected override void OnStart()
    {
        rend = GetComponent<Renderer>();
        // Make the renderer's own material copy now, so the frame call only reads it.
        _ = rend?.Material;
    }

    protected override void OnFrame()
    {
        var mat = rend?.DrawnMaterial(0);
        if (mat == null) return;
        float t = Time.GameTime;
        // The names are crossed on purpose: scenes were authored against this pairing.
        mat.SetTextureOffset("_MainTex", new Vector2(t * scrollSpeedY, t * scrollSpeedX));
    }
}
