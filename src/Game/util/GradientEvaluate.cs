using Platform;

namespace RunwayRush;

/// <summary>Cycles its object's main colour through a rainbow, red → violet → red.</summary>
public sealed class GradientEvaluate : Component
{
    public Gradient myGradient = new();
    /// <summary>Seconds for one half of the cycle at time scale 1.</summary>
    public float strobeDuration = 0.5f;
    public Material MyMat;

    static readonly GradientColorKey[] RainbowKeys =
    {
        new(new Color(1, 0, 0, 1), 0f),
        new(new Color(1, 0.5f, 0, 1), 0.083f),
        new(new Color(1, 0.92156863f, 0.015686275f, 1), 0.25f),
        new(new Color(0, 1, 0, 1), 0.416f),
        new(new Color(0, 1, 1, 1), 0.583f),
        new(new Color(0, 0, 1, 1), 0.75f),
        new(new Color(0.5f, 0, 1, 1), 0.916f),
        new(new Color(1, 0, 0, 1), 1f),
    };

    static readonly GradientAlphaKey[] OpaqueKeys = { new(1f, 0f), new(1f, 1f) };

    protected override void OnCreate()
    {
        myGradient ??= new Gradient();
        myGradient.SetKeys(RainbowKeys, OpaqueKeys);
        MyMat = GetComponent<Renderer>()?.Material;
    }

    protected override void OnFrame()
    {
        if (MyMat == null) return;
        // Dividing by the time scale keeps the cycle's real-time length; at a scale of 0 the
        // colour simply holds where it was.
        float span = strobeDuration * Time.TimeScale;
        if (!(span > 0f)) return;
        float p = MathUtil.PingPong(Time.GameTime / span, 1f);
        MyMat.SetColor("_Color", myGradient.Evaluate(p));
    }
}
