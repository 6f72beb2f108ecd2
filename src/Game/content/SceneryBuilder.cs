/*
 * Adds roadside props for the stretch between z0 and z1 to a MergedGeometry. Add picks one private
 * method by the theme's scenery kind; that method steps along z and appends simple shapes to the
 * geometry of the material it asks g.For for. No state is kept between calls, so the same look and
 * range give the same props. Rows start a few units after z0 and stop before z1, so a stretch
 * shorter than that first offset gets none of them.
 */
using System.Numerics;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>
/// What stands beside a runway, from its back end to its finish line, in the theme's colours. All of it
/// is merged per material, and shapes are kept coarse: a few hundred triangles a prop at most.
/// </summary>
public static class SceneryBuilder
{
    // Just outside the walls, where the lamps have always stood.
    const float PostX = Levels.WallX + 0.3f;

    public static void Add(MergedGeometry g, ThemeLook look, float z0, float z1)
    {
        // There is no default case: a new Scenery value adds nothing, without an error, until it
        // gets a case here.
        switch (look.Theme.Scenery)
        {
            case Scenery.LampPosts: LampPosts(g, look, z0, z1); break;
            case Scenery.Palms: Palms(g, look, z0, z1); break;
            case Scenery.Balloons: Balloons(g, look, z0, z1); break;
            case Scenery.Topiary: Topiary(g, look, z0, z1); break;
            case Scenery.Pennants: Pennants(g, look, z0, z1); break;
            case Scenery.Crystals: Crystals(g, look, z0, z1); break;
            case Scenery.NeonArches: NeonArches(g, look, z0, z1); break;
            case Scenery.BlossomTrees: BlossomTrees(g, look, z0, z1); break;
        }
    }

    /// <summary>
    /// Used as the sign of x, so multiplying an inward or outward offset by side mirrors it across
    /// the runway.
    /// </summary>
    static readonly float[] Sides = { -1f, 1f };

    static void LampPosts(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        foreach (float side in Sides)
            for (float z = z0 + 3; z < z1; z += 6f)
            {
                g.For(t.SceneryA).Cylinder(V(side * PostX, 0.6f, z), 0.04f, 1.2f, segments: 8);
                g.For(t.SceneryC).Sphere(V(side * PostX, 1.25f, z), V(0.09f, 0.09f, 0.09f), rings: 6, segments: 10);
            }
    }

    /// <summary>
    /// The right row starts 3.5 later than the left, half the step of 7, so the palms alternate
    /// instead of facing each other in pairs.
    /// </summary>
    static void Palms(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        foreach (float side in Sides)
            for (float z = z0 + (side < 0 ? 2 : 5.5f); z < z1; z += 7f)
            {
                // Varies the distance from the runway without a random source. A step of 7 moves
                // the remainder on by one, giving 0, 0.5 and 1 in turn. The remainder takes the
                // sign of z: at z = -5 it is -2, so that palm stands 1 nearer, at HalfWidth + 0.6.
                float x = side * (Levels.HalfWidth + 1.6f + ((int)z % 3) * 0.5f);
                // A trunk of three leaning pieces, a crown of leaves and two coconuts.
                var top = V(x - side * 0.45f, 2.6f, z);
                for (int k = 0; k < 3; k++)
                {
                    // Each piece shifts 0.15 further towards the runway and tilts 4 degrees more.
                    // The last, centred at 2.15 and tilted 16 degrees, ends near y = 2.58 and 0.42
                    // inward, which is where top was put; change these together.
                    float lean = side * 0.15f * k;
                    g.For(t.SceneryA).Cylinder(V(x - lean, 0.45f + k * 0.85f, z), 0.13f - k * 0.025f, 0.9f, V(0, 0, side * (8 + 4 * k)), segments: 7);
                }
                for (int leaf = 0; leaf < 6; leaf++)
                {
                    float a = leaf * 60f;
                    // The direction a box's z axis takes after a yaw of a degrees. Moving the 1.1
                    // long leaf by 0.55, half its length, along it keeps the inner end at the
                    // crown.
                    var dir = V(MathF.Sin(a * MathF.PI / 180), 0, MathF.Cos(a * MathF.PI / 180));
                    g.For(t.SceneryB).Box(top + dir * 0.55f + V(0, -0.12f, 0), V(0.24f, 0.03f, 1.1f), V(18, a, 0));
                }
                g.For(t.SceneryC).Sphere(top + V(0.1f, -0.15f, 0.05f), V(0.09f, 0.09f, 0.09f), rings: 5, segments: 8);
                g.For(t.SceneryC).Sphere(top + V(-0.08f, -0.17f, -0.06f), V(0.09f, 0.09f, 0.09f), rings: 5, segments: 8);
            }
    }

    static void Balloons(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        var colours = new[] { t.SceneryA, t.SceneryB, t.SceneryC };
        // Runs on across both sides. Each bunch shows all three colours, and the next one starts
        // one colour further on.
        int n = 0;
        foreach (float side in Sides)
            for (float z = z0 + 3; z < z1; z += 5f, n++)
            {
                var root = V(side * PostX, 0, z);
                g.For(t.Edge).Cylinder(root + V(0, 0.25f, 0), 0.06f, 0.5f, segments: 8);
                for (int b = 0; b < 3; b++)
                {
                    float dx = (b - 1) * 0.22f, h = 1.6f + (b == 1 ? 0.25f : 0f);
                    var at = root + V(dx, h, (b - 1) * 0.08f);
                    // The string is centred midway between the post's top at 0.5 and the balloon,
                    // and tilted to match dx. For an outer balloon dx is 0.22 and the rise 1.1, so
                    // the tilt is about 11 degrees; the rise serves as the length, since the true
                    // one is only about 0.02 more.
                    g.For(t.LaneLine).Box((root + V(0, 0.5f, 0) + at) / 2, V(0.01f, h - 0.5f, 0.01f), V(0, 0, -MathF.Atan2(dx, h - 0.5f) * 180 / MathF.PI));
                    g.For(colours[(n + b) % 3]).Sphere(at, V(0.2f, 0.24f, 0.2f), rings: 6, segments: 10);
                }
            }
    }

    /// <summary>
    /// The hedge is one box of length z1 - z0 centred on the stretch, so z1 must be greater than
    /// z0. Only the bushes repeat.
    /// </summary>
    static void Topiary(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        foreach (float side in Sides)
        {
            // A clipped hedge along the lawn, and round bushes in pots in front of it.
            g.For(t.SceneryA).Box(V(side * (Levels.HalfWidth + 3.2f), 0.45f, (z0 + z1) / 2), V(0.9f, 0.9f, z1 - z0));
            for (float z = z0 + 4; z < z1; z += 6f)
            {
                float x = side * (Levels.HalfWidth + 0.9f);
                g.For(t.SceneryB).Cylinder(V(x, 0.18f, z), 0.22f, 0.36f, segments: 10, topRadius: 0.28f);
                g.For(t.SceneryA).Sphere(V(x, 0.75f, z), V(0.38f, 0.4f, 0.38f), rings: 6, segments: 10);
                g.For(t.SceneryA).Sphere(V(x, 1.28f, z), V(0.22f, 0.24f, 0.22f), rings: 5, segments: 8);
                g.For(t.SceneryC).Sphere(V(x + side * -0.2f, 0.95f, z - 0.25f), V(0.07f, 0.07f, 0.07f), rings: 4, segments: 6);
            }
        }
    }

    static void Pennants(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        const float Top = 3.1f;
        var flags = new[] { t.SceneryA, t.SceneryB, t.SceneryC };
        // Counts flags, not strings. Nine flags are three full rounds of the colours, so each
        // string begins with SceneryA.
        int n = 0;
        for (float z = z0 + 4; z < z1; z += 8f)
        {
            foreach (float side in Sides)
                g.For(t.Edge).Cylinder(V(side * PostX, Top / 2, z), 0.05f, Top, segments: 8);
            // A string of little flags across the runway, sagging in the middle.
            for (int k = 0; k < 9; k++, n++)
            {
                float x = -PostX + (k + 0.5f) * (2 * PostX / 9);
                // A parabola, zero at the posts and 0.35 in the middle. The middle flag hangs from
                // y = 2.70 and its tip reaches 2.28, the lowest point over the runway; the end
                // flags hang from about 2.98.
                float sag = 0.35f * (1 - MathF.Pow(x / PostX, 2));
                float y = Top - 0.05f - sag;
                var m = flags[n % 3];
                var a = V(x - 0.2f, y, z);
                var b = V(x + 0.2f, y, z);
                var c = V(x, y - 0.42f, z);
                // The two triangles have opposite winding, so the flag has a face towards either
                // end of the runway.
                g.For(m).Triangle(a, c, b);
                g.For(m).Triangle(a, b, c);
            }
            g.For(t.LaneLine).Box(V(0, Top - 0.2f, z), V(2 * PostX, 0.015f, 0.015f));
        }
    }

    static void Crystals(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        var shades = new[] { t.SceneryA, t.SceneryB, t.SceneryC };
        int n = 0;
        foreach (float side in Sides)
            for (float z = z0 + (side < 0 ? 2.5f : 5f); z < z1; z += 5f, n++)
            {
                // A cluster of three points rising from a drift.
                float x = side * (Levels.HalfWidth + 1.2f + (n % 3) * 0.7f);
                g.For(t.SceneryB).Sphere(V(x, 0, z), V(0.7f, 0.25f, 0.6f), rings: 4, segments: 8);
                for (int k = 0; k < 3; k++)
                {
                    // Heights 0.8, 1.25 and 1.7 occur once per cluster, and n shifts which point
                    // gets which.
                    float h = 0.8f + ((n + k) % 3) * 0.45f;
                    var at = V(x + (k - 1) * 0.3f, h / 2, z + ((k + n) % 2 - 0.5f) * 0.3f);
                    // The same remainder picks the shade: 2, the tallest point, takes SceneryC and
                    // the others SceneryA, leaving SceneryB to the drift. A top radius of 0 makes
                    // the cylinder a spike.
                    g.For(shades[(n + k) % 3 == 1 ? 0 : (n + k) % 3]).Cylinder(at, 0.16f, h, V((k - 1) * 12, 0, (k - 1) * -14), segments: 5, topRadius: 0f);
                }
            }
    }

    static void NeonArches(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        const float Top = 3.4f;
        int n = 0;
        for (float z = z0 + 6; z < z1; z += 9f, n++)
        {
            var m = n % 2 == 0 ? t.SceneryA : t.SceneryB;
            foreach (float side in Sides)
                g.For(m).Box(V(side * PostX, Top / 2, z), V(0.08f, Top, 0.08f));
            // The extra 0.08 is one post's thickness, so the beam ends flush with the outer faces
            // of both posts.
            g.For(m).Box(V(0, Top, z), V(2 * PostX + 0.08f, 0.08f, 0.08f));
        }
        // Glowing strips along the foot of the side rails.
        foreach (float side in Sides)
            g.For(t.SceneryB).Box(V(side * (Levels.WallX - 0.06f), 0.01f, (z0 + z1) / 2), V(0.05f, 0.02f, z1 - z0));
        // Tiles are mirrored on both sides. Each step of 4 adds 28 to z * 7 and moves the
        // remainder on by one; z = 10 gives 70 % 3 = 1, so HalfWidth + 3.5. Negative z gives
        // negative remainders and tiles nearer the runway.
        for (float z = z0 + 2; z < z1; z += 4f)
            foreach (float side in Sides)
                g.For(t.SceneryC).Box(V(side * (Levels.HalfWidth + 2.5f + (int)(z * 7) % 3), 0.02f, z), V(0.5f, 0.02f, 0.5f), V(0, 45, 0));
    }

    static void BlossomTrees(MergedGeometry g, ThemeLook t, float z0, float z1)
    {
        foreach (float side in Sides)
            for (float z = z0 + (side < 0 ? 3 : 6.5f); z < z1; z += 7f)
            {
                // The odd step of 7 flips the remainder at each tree, so neighbours in a row stand
                // 0.6 apart in x.
                float x = side * (Levels.HalfWidth + 1.5f + ((int)z % 2) * 0.6f);
                g.For(t.SceneryA).Cylinder(V(x, 0.7f, z), 0.11f, 1.4f, segments: 7, topRadius: 0.07f);
                // The branch leans away from the runway and ends near the second blossom ball,
                // which covers its tip.
                g.For(t.SceneryA).Cylinder(V(x + side * 0.2f, 1.45f, z), 0.05f, 0.7f, V(0, 0, -side * 35), segments: 5);
                g.For(t.SceneryB).Sphere(V(x, 1.8f, z), V(0.7f, 0.5f, 0.65f), rings: 6, segments: 10);
                g.For(t.SceneryB).Sphere(V(x + side * 0.45f, 1.7f, z + 0.25f), V(0.45f, 0.38f, 0.42f), rings: 5, segments: 8);
                g.For(t.SceneryC).Sphere(V(x - side * 0.35f, 2.05f, z - 0.2f), V(0.35f, 0.28f, 0.32f), rings: 5, segments: 8);
                // Petals on the grass under it.
                g.For(t.SceneryB).Cylinder(V(x, 0.005f, z), 0.8f, 0.01f, segments: 10);
            }
    }
}
