/*
 * Defines the game's colours and the materials built from them. The colours are static, so code
 * such as the particle bursts and text labels reads them without an instance. Creating a Palette
 * makes a new set of materials: the field initialisers build the named ones, then the constructor
 * fills the hair, shirt and viewer-skin arrays. The instance is then handed to the template
 * builders, which pick materials by field or by array index, so array order and length matter as
 * much as the colours.
 */
using Platform;

namespace RunwayRush.Content;

/// <summary>
/// The game's look: a pink and gold runway under a bright sky. Materials are made once per install
/// and shared by every template; the game only ever recolours the renderers' own copies.
/// </summary>
public sealed class Palette
{
    /// <summary>
    /// Several materials below may start from one colour and still be separate objects: RunwayEdge,
    /// Arch, CannonTrim, CrownGold and PostamentGold all begin as Gold, yet each can be changed
    /// alone.
    /// </summary>
    public static readonly Color Pink = Color.Hex(0xFF5FA2);
    public static readonly Color HotPink = Color.Hex(0xFF2E88);
    public static readonly Color Blush = Color.Hex(0xFFD1E3);
    public static readonly Color Gold = Color.Hex(0xFFC83D);
    public static readonly Color DeepGold = Color.Hex(0xE0A21B);
    public static readonly Color Cream = Color.Hex(0xFFF4E6);
    public static readonly Color White = Color.Hex(0xFFFFFF);
    public static readonly Color Ink = Color.Hex(0x3A1F3D);
    public static readonly Color Plum = Color.Hex(0x7A2E6B);
    public static readonly Color Lilac = Color.Hex(0xC9A7FF);
    public static readonly Color Mint = Color.Hex(0x7BE0C3);
    public static readonly Color Sky = Color.Hex(0x8ED2FF);
    public static readonly Color Grass = Color.Hex(0x9BE07B);

    /// <summary>Swimsuit colours handed to the level start; six runners take six different ones.</summary>
    public static readonly Color[] SwimsuitColors =
    {
        Color.Hex(0xFF3B7F), // raspberry
        Color.Hex(0x3BC7FF), // aqua
        Color.Hex(0xFFB22E), // tangerine
        Color.Hex(0x8F5BFF), // violet
        Color.Hex(0x35D49A), // jade
        Color.Hex(0xFF6B4A), // coral
        Color.Hex(0xF5E04A), // lemon
    };

    /// <summary>
    /// Entry 0 is the runners' own skin; the whole array also becomes ViewerSkins, so adding a tone
    /// here widens the crowd's range without touching the runners.
    /// </summary>
    public static readonly Color[] SkinTones = { Color.Hex(0xF6D2B8), Color.Hex(0xE8B48F), Color.Hex(0xC98D64), Color.Hex(0x8D5A3B) };
    /// <summary>
    /// Paired by index with the hair styles in Props: index 2, the long hair, takes the third
    /// colour. With fewer entries than styles, Props.Hair would index past the end of the Hair
    /// array.
    /// </summary>
    public static readonly Color[] HairColors = { Color.Hex(0x2B1B17), Color.Hex(0xF2D27A), Color.Hex(0xB5472C), Color.Hex(0x6B3E26), Color.Hex(0xE86AA8), Color.Hex(0x1F1F2E) };

    // Body.
    public readonly Material Skin = new("Skin", SkinTones[0]);
    public readonly Material Swimsuit = new("Swimsuit", SwimsuitColors[0]);
    public readonly Material Eyes = new("Eyes", Ink);
    public readonly Material Lips = new("Lips", Color.Hex(0xE2456F));
    public readonly Material Cheeks = new("Cheeks", Color.Hex(0xFF9DB5));
    public readonly Material EyeShine = new("EyeShine", White);

    // Track and stage.
    public readonly Material RunwayEdge = new("RunwayEdge", Gold);
    public readonly Material PadArrow = new("PadArrow", White);
    public readonly Material FinishLight = new("FinishLight", White);
    public readonly Material FinishDark = new("FinishDark", Ink);
    public readonly Material Arch = new("Arch", Gold);
    public readonly Material Banner = new("Banner", Pink);
    public readonly Material Metal = new("Metal", Color.Hex(0x4B3F5C));
    public readonly Material CannonBody = new("CannonBody", Plum);
    public readonly Material CannonTrim = new("CannonTrim", Gold);
    public readonly Material Stage = new("Stage", Cream);
    public readonly Material StageTrim = new("StageTrim", Pink);
    public readonly Material Seat = new("Seat", Color.Hex(0xC0186A));
    /// <summary>
    /// The materials with an alpha below 1 (Glass, Wall, MarkerRing and Ball) are the ones that set
    /// RenderQueue to 3000; the opaque ones leave it at its default.
    /// </summary>
    public readonly Material Glass = new("Glass", new Color(0.9f, 0.95f, 1f, 0.35f)) { RenderQueue = 3000 };
    public readonly Material Wall = new("Wall", new Color(1f, 0.8f, 0.9f, 0.25f)) { RenderQueue = 3000 };
    public readonly Material Bleacher = new("Bleacher", Color.Hex(0xE7D3F5));
    public readonly Material Lamp = new("Lamp", Color.Hex(0xFFF3B0));
    public readonly Material AimDot = new("AimDot", HotPink);
    public readonly Material AimRing = new("AimRing", HotPink);
    public readonly Material AimRingInner = new("AimRingInner", White);

    // The colour-safe look: the same on every runway, in colours that stay apart for every eye (blue for
    // what helps, yellow and black for what hurts), each with a pattern of its own.
    public readonly Material SafePad = new("SafePad", Color.Hex(0x0072B2));
    public readonly Material SafeArrow = new("SafeArrow", White);
    public readonly Material SafeBumper = new("SafeBumper", Color.Hex(0xF0E442));
    public readonly Material SafeCheck = new("SafeCheck", Color.Hex(0x1A1A1A));
    /// <summary>
    /// Goes on the separate ring of dots that the cannon ball holds as its mark prefab, not on the
    /// ball itself, which keeps the Ball material.
    /// </summary>
    public readonly Material SafeBallDots = new("SafeBallDots", Color.Hex(0xD55E00));

    // Props.
    public readonly Material CrownGold = new("CrownGold", Gold);
    /// <summary>
    /// Same value as HotPink but written out, so changing HotPink leaves the jewels as they are.
    /// </summary>
    public readonly Material Jewel = new("Jewel", Color.Hex(0xFF2E88));
    public readonly Material Marker = new("Marker", Color.Hex(0xFF4FA3));
    public readonly Material MarkerRing = new("MarkerRing", new Color(1f, 1f, 1f, 0.7f)) { RenderQueue = 3000 };
    public readonly Material Package = new("Package", Pink);
    public readonly Material PackageHandle = new("PackageHandle", Ink);
    public readonly Material Ball = new("Ball", new Color(0.98f, 0.88f, 1f, 0.22f)) { RenderQueue = 3000 };
    public readonly Material Heart = new("Heart", Color.Hex(0xFF3366));
    public readonly Material Postament = new("Postament", White);
    public readonly Material PostamentGold = new("PostamentGold", Gold);
    public readonly Material PostamentSilver = new("PostamentSilver", Color.Hex(0xC8CFE0));
    public readonly Material PostamentBronze = new("PostamentBronze", Color.Hex(0xD9925B));

    /// <summary>The runway themes' materials, in the order of <see cref="Themes.All"/>.</summary>
    public readonly ThemeLook[] Themes = Array.ConvertAll(Content.Themes.All, t => new ThemeLook(t));

    /// <summary>
    /// These three arrays are only sized here; their entries are null until the constructor body
    /// has run.
    /// </summary>
    public readonly Material[] Hair = new Material[HairColors.Length];
    public readonly Material[] ViewerShirts = new Material[5];
    public readonly Material[] ViewerSkins = new Material[SkinTones.Length];

    /// <summary>
    /// A viewer's look number is wrapped by each array's length, so any non-negative look is valid.
    /// Look 6 gives skin 6 % 4 = 2, shirt 6 % 5 = 1 and hair (6 * 7 + 3) % 6 = 3. With lengths 4, 5
    /// and 6 the combinations repeat after 60 looks.
    /// </summary>
    public Palette()
    {
        // Names count from 1 and are padded to two digits, so index 0 becomes "Hair_01".
        for (int i = 0; i < Hair.Length; i++) Hair[i] = new Material("Hair_" + (i + 1).ToString("00", App.Culture), HairColors[i]);
        // Must hold at least as many colours as ViewerShirts has places, five; a shorter list
        // would throw in the loop below.
        var shirts = new[] { Sky, Lilac, Mint, Gold, Pink };
        for (int i = 0; i < ViewerShirts.Length; i++) ViewerShirts[i] = new Material("Shirt_" + (i + 1).ToString("00", App.Culture), shirts[i]);
        // The first of these has the same tone as Skin but is its own material, so a change to the
        // runners' Skin does not reach the crowd.
        for (int i = 0; i < ViewerSkins.Length; i++) ViewerSkins[i] = new Material("ViewerSkin_" + (i + 1).ToString("00", App.Culture), SkinTones[i]);
    }
}
