/*
 * Defines the colour sets a runway can have and turns one into materials. Themes.All holds plain
 * Theme records; the ThemeLook constructor reads one and builds a named material for each surface
 * and scenery colour. SceneryBuilder then takes both from the look: the scenery kind through its
 * Theme, the colours through its materials. Sky, fog and light values get no material and stay on
 * the Theme. The colours are read once, so assigning a new one to a Theme later does not alter a
 * ThemeLook already built from it.
 */
using Platform;

namespace RunwayRush.Content;

/// <summary>What stands beside (and over) a runway: each theme dresses its track with one kind.</summary>
public enum Scenery { LampPosts, Palms, Balloons, Topiary, Pennants, Crystals, NeonArches, BlossomTrees }

/// <summary>One runway's colours: the track, its obstacles and pads, the sky over it and what stands beside it.</summary>
public sealed class Theme
{
    /// <summary>
    /// Must be set: ThemeLook strips its spaces and puts the rest before each material name, and a
    /// null throws there. Keep names distinct even without their spaces, or two themes produce
    /// materials with equal names.
    /// </summary>
    public string Name;
    /// <summary>
    /// Each becomes one opaque-style material of the same name in ThemeLook, and Accent also
    /// supplies the tint of Flap. Edge and LaneLine reach the scenery too: they colour the balloon
    /// posts and strings, and the pennant poles and cord.
    /// </summary>
    public Color Runway, LaneLine, Edge, Lawn, Ground, Obstacle, Stripe, Pad, Arch, Banner, Accent;
    /// <summary>
    /// ThemeLook makes no material from these, so code that sets up sky or light has to read them
    /// from the Theme itself.
    /// </summary>
    public Color SkyTop, SkyBottom, Fog, Ambient, Sun;
    /// <summary>
    /// Themes that leave this out keep 1.05. The darker ones lower it, down to 0.85 for Neon Night.
    /// </summary>
    public float SunIntensity = 1.05f;
    /// <summary>
    /// Decides which props SceneryBuilder.Add places. A theme that leaves it out gets LampPosts,
    /// the enum's first value, so reordering the enum would change that default.
    /// </summary>
    public Scenery Scenery;
    /// <summary>The scenery's own colours: its main part, a second one and a highlight (lamps, fruit, blossoms...).</summary>
    public Color SceneryA, SceneryB, SceneryC;
}

/// <summary>
/// The runway themes. Each layout takes one; a player tells the tracks apart at a glance by their colours
/// and by what stands beside them. The first is the game's own pink and gold.
/// </summary>
public static class Themes
{
    /// <summary>
    /// Takes a colour as six hex digits, two each for red, green and blue; 0xFFC83D is red FF,
    /// green C8, blue 3D. No alpha is passed.
    /// </summary>
    static Color H(uint rgb) => Color.Hex(rgb);

    /// <summary>
    /// Only the array reference is read-only: the Theme objects in it can still be written, and a
    /// write is seen by everyone who holds them. Several themes share a scenery kind and differ
    /// there only in colours, such as Coral Reef and Ice with Crystals. What SceneryA, B and C
    /// paint depends on the kind: trunk, leaves and coconuts for Palms, but hedge and bushes, pots
    /// and flowers for Topiary. LampPosts takes A for the posts and C for the lamps, and does not
    /// read B.
    /// </summary>
    public static readonly Theme[] All =
    {
        new()
        {
            Name = "Blush", Scenery = Scenery.LampPosts,
            Runway = H(0xFFD1E3), LaneLine = H(0xFFFFFF), Edge = H(0xFFC83D), Lawn = H(0x9BE07B), Ground = H(0xF7E7F0),
            Obstacle = H(0xFF2E88), Stripe = H(0xFFFFFF), Pad = H(0x3BE8FF), Arch = H(0xFFC83D), Banner = H(0xFF5FA2), Accent = H(0xFF5FA2),
            SkyTop = H(0x7FC8FF), SkyBottom = H(0xFFD6EC), Fog = H(0xFFE3F1), Ambient = new Color(0.62f, 0.56f, 0.64f, 1f), Sun = H(0xFFF4E8),
            SceneryA = H(0xFFC83D), SceneryB = H(0xFFC83D), SceneryC = H(0xFFF3B0),
        },
        new()
        {
            Name = "Riviera", Scenery = Scenery.Palms,
            Runway = H(0xF6ECD8), LaneLine = H(0x2E6FB7), Edge = H(0xFFFFFF), Lawn = H(0x3CC6D8), Ground = H(0xEAD4A4),
            Obstacle = H(0x1F3F8A), Stripe = H(0xFFFFFF), Pad = H(0xFF6B4A), Arch = H(0xFFFFFF), Banner = H(0x2E6FB7), Accent = H(0x2E6FB7),
            SkyTop = H(0x3FA9F5), SkyBottom = H(0xCFF3FF), Fog = H(0xDDF6FF), Ambient = new Color(0.6f, 0.62f, 0.66f, 1f), Sun = H(0xFFF8E6),
            SceneryA = H(0x8A5A3A), SceneryB = H(0x2FA84F), SceneryC = H(0x6B4226),
        },
        new()
        {
            Name = "Citrus", Scenery = Scenery.Balloons,
            Runway = H(0xFFF2B3), LaneLine = H(0xFFFFFF), Edge = H(0xFF9A2E), Lawn = H(0xA8DE5A), Ground = H(0xF4F0C8),
            Obstacle = H(0xFF7A1A), Stripe = H(0xFFFFFF), Pad = H(0x2ED3C6), Arch = H(0xFF9A2E), Banner = H(0x7BC043), Accent = H(0xFF9A2E),
            SkyTop = H(0x6CCBFF), SkyBottom = H(0xFFF6C8), Fog = H(0xFFF8DA), Ambient = new Color(0.64f, 0.6f, 0.56f, 1f), Sun = H(0xFFF2D6),
            SceneryA = H(0xFF8A1F), SceneryB = H(0xFFE03B), SceneryC = H(0x7BD34A),
        },
        new()
        {
            Name = "Mint Garden", Scenery = Scenery.Topiary,
            Runway = H(0xD3F5E6), LaneLine = H(0xFFFFFF), Edge = H(0xFFFFFF), Lawn = H(0x5DB865), Ground = H(0xCFE9C8),
            Obstacle = H(0xE23C78), Stripe = H(0xFFFFFF), Pad = H(0xFFC83D), Arch = H(0xFFFFFF), Banner = H(0x2F9E6E), Accent = H(0x35B98A),
            SkyTop = H(0x8FD8FF), SkyBottom = H(0xE8FFF4), Fog = H(0xE6F9EE), Ambient = new Color(0.58f, 0.64f, 0.6f, 1f), Sun = H(0xFFFBEA),
            SceneryA = H(0x3E9C4B), SceneryB = H(0xB07A52), SceneryC = H(0xFF7FB0),
        },
        new()
        {
            Name = "Lavender", Scenery = Scenery.Topiary,
            Runway = H(0xE7DBFF), LaneLine = H(0xFFFFFF), Edge = H(0xC8CFE0), Lawn = H(0x9A7BD6), Ground = H(0xE3D9F2),
            Obstacle = H(0x6A3FC1), Stripe = H(0xFFFFFF), Pad = H(0x3BE8FF), Arch = H(0xC8CFE0), Banner = H(0x8F5BFF), Accent = H(0x8F5BFF),
            SkyTop = H(0x9DB8FF), SkyBottom = H(0xF2E6FF), Fog = H(0xEEE4FF), Ambient = new Color(0.6f, 0.58f, 0.68f, 1f), Sun = H(0xFFF1F8),
            SceneryA = H(0xB99BEF), SceneryB = H(0xE8E1F2), SceneryC = H(0xFFFFFF),
        },
        new()
        {
            Name = "Sunset", Scenery = Scenery.Pennants,
            Runway = H(0xFFD8C2), LaneLine = H(0xFFFFFF), Edge = H(0xC2185B), Lawn = H(0xF0A35E), Ground = H(0xF6C9A8),
            Obstacle = H(0x8E1B5A), Stripe = H(0xFFD27A), Pad = H(0x3BE8FF), Arch = H(0xC2185B), Banner = H(0xFF7043), Accent = H(0xFF7043),
            SkyTop = H(0x7A4BC2), SkyBottom = H(0xFFA868), Fog = H(0xFFB98C), Ambient = new Color(0.66f, 0.54f, 0.56f, 1f), Sun = H(0xFFD2A6), SunIntensity = 1f,
            SceneryA = H(0xFFFFFF), SceneryB = H(0xFF4E6A), SceneryC = H(0xFFD23F),
        },
        new()
        {
            Name = "Coral Reef", Scenery = Scenery.Crystals,
            Runway = H(0xC9F2EE), LaneLine = H(0xFFFFFF), Edge = H(0xFF7F6A), Lawn = H(0x1F9AAE), Ground = H(0x8ED6D9),
            Obstacle = H(0xFF5A4E), Stripe = H(0xFFF1E0), Pad = H(0xFFE066), Arch = H(0xFF7F6A), Banner = H(0x11708A), Accent = H(0xFF7F6A),
            SkyTop = H(0x34B6E6), SkyBottom = H(0xC6F7F1), Fog = H(0xC9F3F0), Ambient = new Color(0.56f, 0.64f, 0.66f, 1f), Sun = H(0xF0FFFB),
            SceneryA = H(0xFF7F6A), SceneryB = H(0xFFB4A2), SceneryC = H(0xFFE066),
        },
        new()
        {
            Name = "Ice", Scenery = Scenery.Crystals,
            Runway = H(0xEAF5FF), LaneLine = H(0x9CC6F0), Edge = H(0xA9C3E8), Lawn = H(0xFFFFFF), Ground = H(0xF2F8FF),
            Obstacle = H(0x2B6CD4), Stripe = H(0xFFFFFF), Pad = H(0xFF5FA2), Arch = H(0xA9C3E8), Banner = H(0x5A8FE0), Accent = H(0x5A8FE0),
            SkyTop = H(0x9CCBFF), SkyBottom = H(0xF4FAFF), Fog = H(0xEEF6FF), Ambient = new Color(0.62f, 0.66f, 0.72f, 1f), Sun = H(0xF2F7FF),
            SceneryA = H(0xBFE3FF), SceneryB = H(0xFFFFFF), SceneryC = H(0x7FB8F5),
        },
        new()
        {
            Name = "Cherry Blossom", Scenery = Scenery.BlossomTrees,
            Runway = H(0xFFE6EE), LaneLine = H(0xFFFFFF), Edge = H(0x7A4A3A), Lawn = H(0xB5DE9A), Ground = H(0xF3E2E6),
            Obstacle = H(0xD81B60), Stripe = H(0xFFFFFF), Pad = H(0x4FC3F7), Arch = H(0x7A4A3A), Banner = H(0xF48FB1), Accent = H(0xF06292),
            SkyTop = H(0xA3D5FF), SkyBottom = H(0xFFE9F2), Fog = H(0xFFEAF2), Ambient = new Color(0.64f, 0.58f, 0.62f, 1f), Sun = H(0xFFF5F0),
            SceneryA = H(0x6D4534), SceneryB = H(0xF8A5C2), SceneryC = H(0xFFFFFF),
        },
        new()
        {
            Name = "Gold Gala", Scenery = Scenery.LampPosts,
            Runway = H(0x2E2433), LaneLine = H(0xE0A21B), Edge = H(0xFFC83D), Lawn = H(0x7A1030), Ground = H(0x3B2A3F),
            Obstacle = H(0xFFC83D), Stripe = H(0x2E2433), Pad = H(0xFF2E88), Arch = H(0xFFC83D), Banner = H(0x7A1030), Accent = H(0xE0A21B),
            SkyTop = H(0x2B1B4A), SkyBottom = H(0xC06A7A), Fog = H(0x8A5A78), Ambient = new Color(0.58f, 0.5f, 0.58f, 1f), Sun = H(0xFFE2B8), SunIntensity = 0.95f,
            SceneryA = H(0xFFC83D), SceneryB = H(0xE0A21B), SceneryC = H(0xFFF3B0),
        },
        new()
        {
            Name = "Neon Night", Scenery = Scenery.NeonArches,
            Runway = H(0x2A2456), LaneLine = H(0x39F0FF), Edge = H(0xFF3FD1), Lawn = H(0x161235), Ground = H(0x1E1840),
            Obstacle = H(0xFF3FD1), Stripe = H(0x39F0FF), Pad = H(0x7CFF6B), Arch = H(0xFF3FD1), Banner = H(0x39F0FF), Accent = H(0xFF3FD1),
            SkyTop = H(0x0E0B2E), SkyBottom = H(0x5A2A8A), Fog = H(0x3A2468), Ambient = new Color(0.6f, 0.55f, 0.72f, 1f), Sun = H(0xD8D0FF), SunIntensity = 0.85f,
            SceneryA = H(0xFF3FD1), SceneryB = H(0x39F0FF), SceneryC = H(0xFFF06A),
        },
        new()
        {
            Name = "Ruby Finale", Scenery = Scenery.Pennants,
            Runway = H(0xB3123F), LaneLine = H(0xFFD1DC), Edge = H(0xFFC83D), Lawn = H(0x3A0F2A), Ground = H(0x4A1836),
            Obstacle = H(0x1B1B2F), Stripe = H(0xFFC83D), Pad = H(0x3BE8FF), Arch = H(0xFFC83D), Banner = H(0x1B1B2F), Accent = H(0xFFC83D),
            SkyTop = H(0x1A1030), SkyBottom = H(0xE0407A), Fog = H(0x7A2A58), Ambient = new Color(0.62f, 0.52f, 0.58f, 1f), Sun = H(0xFFE0D0), SunIntensity = 0.95f,
            SceneryA = H(0xFFC83D), SceneryB = H(0xFFFFFF), SceneryC = H(0xFF2E88),
        },
    };
}

/// <summary>A theme's materials, made once per install and shared by the layouts that use it.</summary>
public sealed class ThemeLook
{
    /// <summary>
    /// The record the materials were built from, kept so that holders of a look can also reach the
    /// scenery kind and the sky and light values.
    /// </summary>
    public readonly Theme Theme;
    /// <summary>
    /// Read-only fixes which material each field holds, not the material's own properties. A
    /// property changed on one shows wherever that look is used.
    /// </summary>
    public readonly Material Runway, LaneLine, Edge, Lawn, Ground, Obstacle, Stripe, Pad, Arch, Banner, Accent, Flap;
    /// <summary>
    /// Separate materials even when their colours match: in Blush both A and B are 0xFFC83D, yet it
    /// gets BlushSceneryA and BlushSceneryB.
    /// </summary>
    public readonly Material SceneryA, SceneryB, SceneryC;

    /// <summary>
    /// Each call creates fifteen new materials, even for a theme already used. Build one look per
    /// theme and pass it around, because geometry is merged per material and a second look would
    /// split what could be merged. The theme must not be null.
    /// </summary>
    public ThemeLook(Theme t)
    {
        Theme = t;
        // Mint Garden becomes MintGarden, so its first material is named MintGardenRunway.
        string n = t.Name.Replace(" ", "", StringComparison.Ordinal);
        // Names a material by theme and part. The part names repeat the field names by hand, so
        // rename both together.
        Material M(string what, Color c) => new(n + what, c);
        Runway = M("Runway", t.Runway);
        LaneLine = M("LaneLine", t.LaneLine);
        Edge = M("Edge", t.Edge);
        Lawn = M("Lawn", t.Lawn);
        Ground = M("Ground", t.Ground);
        Obstacle = M("Obstacle", t.Obstacle);
        Stripe = M("Stripe", t.Stripe);
        Pad = M("Pad", t.Pad);
        Arch = M("Arch", t.Arch);
        Banner = M("Banner", t.Banner);
        Accent = M("Accent", t.Accent);
        // Reuses the accent's red, green and blue with an alpha of 0.45, so the flap follows any
        // change of Accent in the theme. It is built directly because M sets only a name and a
        // colour, and this one also needs its own RenderQueue.
        Flap = new Material(n + "Flap", new Color(t.Accent.R, t.Accent.G, t.Accent.B, 0.45f)) { RenderQueue = 3000 };
        // The scenery trio comes from the theme's fields of the same names; SceneryBuilder asks
        // for geometry by these objects.
        SceneryA = M("SceneryA", t.SceneryA);
        SceneryB = M("SceneryB", t.SceneryB);
        SceneryC = M("SceneryC", t.SceneryC);
    }
}
