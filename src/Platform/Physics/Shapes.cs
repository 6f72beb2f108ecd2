/*
 * Holds the world-space form of sphere, capsule, box and terrain shapes, finds the contact points
 * between two of them, and casts rays at them. The Set methods fill a WorldShape with its geometry
 * and bounds. Narrow.Collide then picks a routine by the pair of kinds, and that routine adds
 * points to the caller's Manifold with normals running from the first shape to the second.
 * RayTests.Hit first tests the ray against the shape's bounds, then against the exact shape. Both
 * sides share the box-local conversions and the closest-point helper for segments.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// None is the zero value, so a default WorldShape yields no contacts and no ray hits.
/// </summary>
internal enum ShapeKind : byte { None, Sphere, Capsule, Box, Terrain }

/// <summary>A collider's shape in world space for one step, with its bounds.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which other fields have meaning. Each Set method writes just the fields of its own
    /// kind, so a reused struct keeps old values in the rest.
    /// </summary>
    public ShapeKind Kind;
    /// <summary>Sphere and box centre, capsule middle, terrain origin (its minimum corner).</summary>
    public Vector3 Center;
    /// <summary>Capsule segment ends.</summary>
    public Vector3 A, B;
    public float Radius;
    /// <summary>Box half extents; terrain size.</summary>
    public Vector3 Half;
    public Quaternion Rotation;
    /// <summary>
    /// The box's local axes in world space, written by SetBox. Dot products with them serve as
    /// local coordinates, which holds only while they are unit length and perpendicular.
    /// </summary>
    public Vector3 Ax, Ay, Az;
    /// <summary>
    /// World-aligned bounds without any contact margin. RayTests.Hit rejects on them before the
    /// exact test, terrain included, so they must enclose the whole shape.
    /// </summary>
    public Vector3 Min, Max;
    public Terrain Terrain;

    public void SetBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Kind = ShapeKind.Box; Center = center; Rotation = rotation; Half = half;
        Ax = PortableMath.Rotate(Vector3.UnitX, rotation);
        Ay = PortableMath.Rotate(Vector3.UnitY, rotation);
        Az = PortableMath.Rotate(Vector3.UnitZ, rotation);
        // Each world extent adds up what the three rotated half axes contribute to it. Half
        // extents (1, 1, 1) turned 45 degrees about Y give about (1.41, 1, 1.41).
        var e = Vector3.Abs(Ax) * half.X + Vector3.Abs(Ay) * half.Y + Vector3.Abs(Az) * half.Z;
        Min = center - e; Max = center + e;
    }

    public void SetSphere(Vector3 center, float radius)
    {
        // Setting both ends to the centre makes the sphere a zero-length segment, which lets
        // SegmentSegment treat spheres and capsules alike.
        Kind = ShapeKind.Sphere; Center = center; Radius = radius; A = B = center;
        Min = center - new Vector3(radius); Max = center + new Vector3(radius);
    }

    public void SetCapsule(Vector3 a, Vector3 b, float radius)
    {
        Kind = ShapeKind.Capsule; A = a; B = b; Center = (a + b) * 0.5f; Radius = radius;
        Min = Vector3.Min(a, b) - new Vector3(radius); Max = Vector3.Max(a, b) + new Vector3(radius);
    }

    /// <summary>
    /// Dotting with the axes undoes the rotation, so in the result the box is axis-aligned and
    /// spans -Half to Half. FromBoxLocal is the inverse; both need SetBox to have run.
    /// </summary>
    public Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, Ax), Vector3.Dot(d, Ay), Vector3.Dot(d, Az));
    }

    public Vector3 FromBoxLocal(Vector3 l) => Center + Ax * l.X + Ay * l.Y + Az * l.Z;
}

internal struct ContactPoint
{
    /// <summary>
    /// Its place depends on the pair: midway between the surfaces for rounded pairs, terrain and
    /// box edges, on the box surface for sphere or capsule against box, and at the corner itself
    /// for box corners.
    /// </summary>
    public Vector3 Point;
    /// <summary>From shape A toward shape B.</summary>
    public Vector3 Normal;
    /// <summary>Distance between the surfaces along the normal; negative when they overlap.</summary>
    public float Separation;
}

/// <summary>
/// The four points are stored inline, so copying a Manifold copies them too. The length must agree
/// with the 4s in Manifold.Add.
/// </summary>
[InlineArray(4)]
internal struct ContactPoints4 { ContactPoint first; }

/// <summary>Up to four contact points between two shapes.</summary>
internal struct Manifold
{
    public ContactPoints4 Points;
    /// <summary>
    /// Entries below Count are valid; later ones may hold leftovers, because Collide resets the
    /// count and not the points.
    /// </summary>
    public int Count;

    public void Add(Vector3 point, Vector3 normal, float separation)
    {
        if (Count < 4) { Points[Count++] = new ContactPoint { Point = point, Normal = normal, Separation = separation }; return; }
        // Full: keep the deepest four.
        int worst = 0;
        // The entry with the largest separation is the shallowest. With -0.03, -0.01, -0.02 and
        // 0.01 stored, a new -0.015 replaces the 0.01; a new point that only ties the shallowest
        // is dropped.
        for (int i = 1; i < 4; i++) if (Points[i].Separation > Points[worst].Separation) worst = i;
        if (separation < Points[worst].Separation) Points[worst] = new ContactPoint { Point = point, Normal = normal, Separation = separation };
    }

    /// <summary>
    /// Positive infinity when there are no points, so an empty manifold compares as farther apart
    /// than any contact.
    /// </summary>
    public float MinSeparation
    {
        get { float m = float.PositiveInfinity; for (int i = 0; i < Count; i++) m = MathF.Min(m, Points[i].Separation); return m; }
    }

    /// <summary>
    /// Used when a routine ran with its shapes swapped. Points and separations are the same from
    /// either side, so only the normals change.
    /// </summary>
    public void Flip()
    {
        for (int i = 0; i < Count; i++) Points[i].Normal = -Points[i].Normal;
    }
}

/// <summary>Contact generation between world shapes. Points closer than <c>margin</c> are kept, so fast bodies get speculative contacts.</summary>
internal static class Narrow
{
    /// <summary>
    /// Clears the manifold first, so nothing accumulates between calls. Pairs without a case, such
    /// as terrain against terrain, return false. The shapes' bounds are not consulted here.
    /// </summary>
    public static bool Collide(in WorldShape a, in WorldShape b, float margin, ref Manifold m)
    {
        m.Count = 0;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
            case (ShapeKind.Sphere, ShapeKind.Capsule):
            case (ShapeKind.Capsule, ShapeKind.Sphere):
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                SegmentSegment(a, b, margin, ref m); break;
            case (ShapeKind.Sphere, ShapeKind.Box):
            case (ShapeKind.Capsule, ShapeKind.Box):
                RoundBox(a, b, margin, ref m); break;
            case (ShapeKind.Box, ShapeKind.Sphere):
            case (ShapeKind.Box, ShapeKind.Capsule):
                // RoundBox takes the box second, so its normals point from b to a here; Flip turns
                // them back to run from a to b.
                RoundBox(b, a, margin, ref m); m.Flip(); break;
            case (ShapeKind.Box, ShapeKind.Box):
                BoxBox(a, b, margin, ref m); break;
            case (_, ShapeKind.Terrain) when a.Kind != ShapeKind.Terrain:
                WithTerrain(a, b, margin, ref m); break;
            case (ShapeKind.Terrain, _) when b.Kind != ShapeKind.Terrain:
                WithTerrain(b, a, margin, ref m); m.Flip(); break;
        }
        return m.Count > 0;
    }

    /// <summary>Spheres and capsules are both rounded segments (a sphere's segment is a point).</summary>
    static void SegmentSegment(in WorldShape a, in WorldShape b, float margin, ref Manifold m)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var pa, out var pb);
        AddRounded(pa, a.Radius, pb, b.Radius, margin, ref m);
        // Nearly parallel capsules lying side by side touch along a line: add the other end too.
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            var da = a.B - a.A; var db = b.B - b.A;
            float la = da.Length(), lb = db.Length();
            // Above 0.98 the axes are within about 11 degrees of each other; the absolute value
            // also accepts segments that run in opposite directions. The length checks keep the
            // division away from zero.
            if (la > 1e-4f && lb > 1e-4f && MathF.Abs(Vector3.Dot(da, db)) / (la * lb) > 0.98f)
            {
                var far = Vector3.DistanceSquared(pa, a.A) > Vector3.DistanceSquared(pa, a.B) ? a.A : a.B;
                var onB = ClosestOnSegment(b.A, b.B, far);
                // The squared limit means the end must lie more than 0.01 from the first point,
                // otherwise the same contact would be added twice.
                if (Vector3.DistanceSquared(far, pa) > 1e-4f) AddRounded(far, a.Radius, onB, b.Radius, margin, ref m);
            }
        }
    }

    static void AddRounded(Vector3 pa, float ra, Vector3 pb, float rb, float margin, ref Manifold m)
    {
        var d = pb - pa;
        float dist = d.Length();
        float sep = dist - ra - rb;
        if (sep > margin) return;
        // Coincident points give no direction, so up is used rather than dividing by zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        // Halfway between the two surfaces. With radii of 0.5 and centres 0.8 apart, sep is -0.2
        // and the point lies 0.4 along the normal.
        m.Add(pa + n * (ra + sep * 0.5f), n, sep);
    }

    /// <summary>Sphere or capsule A against box B.</summary>
    static void RoundBox(in WorldShape a, in WorldShape box, float margin, ref Manifold m)
    {
        if (a.Kind == ShapeKind.Sphere) { PointBox(a.Center, a.Radius, box, margin, ref m); return; }
        // The capsule's closest point to the box, found by alternating projection (both are convex).
        var p = a.Center;
        // Each round moves to the box point nearest p, then back to the segment point nearest
        // that, so the gap never grows. Once p is inside the box it stays put. The count is fixed,
        // so p can be an approximation.
        for (int i = 0; i < 4; i++)
        {
            var q = ClosestOnBox(box, p, out _);
            p = ClosestOnSegment(a.A, a.B, q);
        }
        // The closest point is added first. An end follows only if it is more than half a radius
        // away from p, which avoids near-duplicates: at radius 0.4, ends within 0.2 are skipped.
        PointBox(p, a.Radius, box, margin, ref m);
        // Ends too, so a capsule lying on a face rests on two points.
        if (Vector3.DistanceSquared(p, a.A) > a.Radius * a.Radius * 0.25f) PointBox(a.A, a.Radius, box, margin, ref m);
        if (Vector3.DistanceSquared(p, a.B) > a.Radius * a.Radius * 0.25f) PointBox(a.B, a.Radius, box, margin, ref m);
    }

    static Vector3 ClosestOnBox(in WorldShape box, Vector3 p, out bool inside)
    {
        var l = box.ToBoxLocal(p);
        var c = Vector3.Clamp(l, -box.Half, box.Half);
        // Clamping leaves a point unchanged when it is in the box, so equality means inside;
        // points exactly on a face count too.
        inside = c == l;
        return box.FromBoxLocal(c);
    }

    static void PointBox(Vector3 c, float r, in WorldShape box, float margin, ref Manifold m)
    {
        var l = box.ToBoxLocal(c);
        var h = box.Half;
        var cl = Vector3.Clamp(l, -h, h);
        // A changed coordinate means the centre is outside, and d then has a nonzero component to
        // divide by its length.
        if (cl != l)
        {
            var d = cl - l; // local, from the sphere centre to the box
            float dist = d.Length();
            float sep = dist - r;
            if (sep > margin) return;
            var nl = d / dist;
            var n = box.Ax * nl.X + box.Ay * nl.Y + box.Az * nl.Z;
            m.Add(box.FromBoxLocal(cl), n, sep);
            return;
        }
        // Centre inside: push out through the nearest face.
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        Vector3 outward; float depth;
        // The smallest depth wins, with ties going to X, then Y. Zero is replaced by 1 because a
        // sign of 0 would wipe out the normal. With half extents of 1, local (0.8, 0, 0) and
        // radius 0.5, depth is 0.2 along +Ax and the separation is -0.7.
        if (dx <= dy && dx <= dz) { outward = box.Ax * MathF.Sign(l.X == 0 ? 1 : l.X); depth = dx; }
        else if (dy <= dz) { outward = box.Ay * MathF.Sign(l.Y == 0 ? 1 : l.Y); depth = dy; }
        else { outward = box.Az * MathF.Sign(l.Z == 0 ? 1 : l.Z); depth = dz; }
        m.Add(c + outward * depth, -outward, -depth - r);
    }

    /// <summary>Separating-axis test for the normal and depth; contact points are the corners of each box inside the other.</summary>
    static void BoxBox(in WorldShape a, in WorldShape b, float margin, ref Manifold m)
    {
        var d = b.Center - a.Center;
        float best = float.NegativeInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        // Three face axes from each box, then nine cross products of their edges. A gap above
        // margin on one axis is enough to leave with no contacts.
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis = Axis(a, b, i);
            float len2 = axis.LengthSquared();
            // Parallel edges give a cross product near zero, which cannot be normalized; the face
            // axes cover that case.
            if (len2 < 1e-8f) continue;
            axis /= MathF.Sqrt(len2);
            float ra = Project(a, axis), rb = Project(b, axis);
            float dist = Vector3.Dot(d, axis);
            float s = MathF.Abs(dist) - ra - rb;
            if (s > margin) return;
            // Prefer face axes a little over edge axes, for stable resting contacts.
            float score = i < 6 ? s : s - 1e-3f;
            // The highest score is the axis of least overlap. A face at -0.0200 beats an edge at
            // -0.0195, since the edge scores -0.0205. The sign is chosen so the axis points from A
            // to B.
            if (score > best) { best = score; bestAxis = dist < 0 ? -axis : axis; }
        }
        var n = bestAxis; // A toward B
        // A's farthest reach along n, and below it B's nearest. Corners are measured against these
        // planes, and planeB minus planeA is the gap between the boxes.
        float planeA = Vector3.Dot(a.Center, n) + Project(a, n);
        float planeB = Vector3.Dot(b.Center, n) - Project(b, n);
        for (int i = 0; i < 8; i++)
        {
            var v = Corner(b, i);
            float s = Vector3.Dot(v, n) - planeA;
            // The plane test alone would accept corners far off to the side, so the corner must
            // also lie in A's padded box. The extra 0.01 tolerates rounding on flush sides.
            if (s <= margin && InsideExpanded(a, v, margin + 0.01f)) m.Add(v, n, s);
        }
        for (int i = 0; i < 8; i++)
        {
            var v = Corner(a, i);
            // Measured from B's plane so that overlap is negative here too. The normal stays n, as
            // every point in this manifold runs from A to B.
            float s = planeB - Vector3.Dot(v, n);
            if (s <= margin && InsideExpanded(b, v, margin + 0.01f)) m.Add(v, n, s);
        }
        if (m.Count == 0)
        {
            // Edge against edge: one point between the two supporting features.
            float s = planeB - planeA;
            var pa = Support(a, n); var pb = Support(b, -n);
            m.Add((pa + pb) * 0.5f, n, s);
        }
    }

    /// <summary>
    /// Indices 0 to 2 are A's axes, 3 to 5 are B's, and 6 to 14 pair them. For i = 10, j is 4,
    /// giving a.Ay crossed with b.Ay. Edge results are not unit length.
    /// </summary>
    static Vector3 Axis(in WorldShape a, in WorldShape b, int i)
    {
        if (i < 3) return i == 0 ? a.Ax : i == 1 ? a.Ay : a.Az;
        if (i < 6) return i == 3 ? b.Ax : i == 4 ? b.Ay : b.Az;
        int j = i - 6;
        var ea = (j / 3) == 0 ? a.Ax : (j / 3) == 1 ? a.Ay : a.Az;
        var eb = (j % 3) == 0 ? b.Ax : (j % 3) == 1 ? b.Ay : b.Az;
        return Vector3.Cross(ea, eb);
    }

    /// <summary>
    /// Half the width of the box's shadow on the axis, which must be unit length for the result to
    /// be a distance.
    /// </summary>
    static float Project(in WorldShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.Ax, axis)) * box.Half.X + MathF.Abs(Vector3.Dot(box.Ay, axis)) * box.Half.Y + MathF.Abs(Vector3.Dot(box.Az, axis)) * box.Half.Z;

    /// <summary>
    /// Bits 0, 1 and 2 of i choose the positive side on X, Y and Z, so i = 5 is the corner (+X, -Y,
    /// +Z).
    /// </summary>
    static Vector3 Corner(in WorldShape box, int i) => box.FromBoxLocal(new Vector3(
        (i & 1) == 0 ? -box.Half.X : box.Half.X, (i & 2) == 0 ? -box.Half.Y : box.Half.Y, (i & 4) == 0 ? -box.Half.Z : box.Half.Z));

    /// <summary>
    /// Farthest point of the box along dir. An axis exactly perpendicular to dir has sign 0 and
    /// adds nothing, which yields the middle of an edge or face instead of a corner.
    /// </summary>
    static Vector3 Support(in WorldShape box, Vector3 dir) => box.Center
        + box.Ax * (MathF.Sign(Vector3.Dot(box.Ax, dir)) * box.Half.X)
        + box.Ay * (MathF.Sign(Vector3.Dot(box.Ay, dir)) * box.Half.Y)
        + box.Az * (MathF.Sign(Vector3.Dot(box.Az, dir)) * box.Half.Z);

    static bool InsideExpanded(in WorldShape box, Vector3 p, float pad)
    {
        var l = box.ToBoxLocal(p);
        return MathF.Abs(l.X) <= box.Half.X + pad && MathF.Abs(l.Y) <= box.Half.Y + pad && MathF.Abs(l.Z) <= box.Half.Z + pad;
    }

    /// <summary>Shape A against the height field B: the lowest points of A tested against the surface under them.</summary>
    static void WithTerrain(in WorldShape a, in WorldShape t, float margin, ref Manifold m)
    {
        var terrain = t.Terrain;
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                PointTerrain(terrain, t, a.Center, a.Radius, margin, ref m); break;
            case ShapeKind.Capsule:
                PointTerrain(terrain, t, a.A, a.Radius, margin, ref m);
                PointTerrain(terrain, t, a.B, a.Radius, margin, ref m);
                break;
            case ShapeKind.Box:
                // Corners have no rounding, hence radius 0. All eight may touch, and Manifold.Add
                // keeps the deepest four.
                for (int i = 0; i < 8; i++) PointTerrain(terrain, t, Corner(a, i), 0f, margin, ref m);
                break;
        }
    }

    static void PointTerrain(Terrain terrain, in WorldShape t, Vector3 p, float r, float margin, ref Manifold m)
    {
        if (!terrain.TryLocalUV(t, p, out float u, out float v)) return;
        float h = terrain.HeightAtUV(t, u, v);
        // Scaling the vertical gap by the normal's Y gives the perpendicular distance to the
        // plane. A point 1 above a slope whose normal has Y of 0.8 is 0.8 away; radius 0.5 leaves
        // a separation of 0.3.
        var up = terrain.NormalAtUV(u, v);
        // Against the tangent plane under the point; the touch is along the normal, so a ball on a slope rolls.
        float sep = (p.Y - h) * up.Y - r;
        if (sep > margin) return;
        // Terrain is the second shape, so the normal points down into it. The point is midway
        // between the rounded surface and the tangent plane.
        m.Add(p - up * (r + sep * 0.5f), -up, sep);
    }

    // ---- segment helpers ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        // Fraction of the way from a to b at which p projects onto the line; clamping moves
        // projections beyond an end onto that end.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Minimizes the distance over s along the first segment and t along the second, both held to
    /// 0..1. Segments of zero length are handled first, because the general case divides by both
    /// squared lengths.
    /// </summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom approaches zero for parallel segments, where no single s is best, so the
                // middle is taken and t follows from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0.5f;
                t = (b * s + f) / e;
                // When t leaves its range it is pinned to that end and s is solved again for it.
                // For (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), t is -0.5, so t becomes 0 and s clamps
                // to 1, giving (2,0,0) and (3,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }
}

/// <summary>Ray tests against world shapes. A ray that starts inside a shape does not hit it.</summary>
internal static class RayTests
{
    /// <summary>
    /// The direction must be unit length: the sphere test leaves its squared length out of the
    /// quadratic, and distances are compared with maxDist directly.
    /// </summary>
    public static bool Hit(in WorldShape s, Vector3 o, Vector3 d, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        if (!SlabHit(s.Min, s.Max, o, d, maxDist)) return false;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Sphere(s.Center, s.Radius, o, d, maxDist, out dist, out normal);
            case ShapeKind.Capsule: return Capsule(s, o, d, maxDist, out dist, out normal);
            case ShapeKind.Box: return Box(s, o, d, maxDist, out dist, out normal);
            case ShapeKind.Terrain: return s.Terrain.RayHit(s, o, d, maxDist, out dist, out normal);
        }
        return false;
    }

    /// <summary>Does the ray within maxDist touch the box [min, max]?</summary>
    public static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxDist)
    {
        // The stretch of ray still inside all slabs so far. Each axis narrows it, and the ray
        // misses once it is empty; a single touching point still counts.
        float t0 = 0, t1 = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to this slab never crosses its faces, so only the origin's position
            // matters, and the division is avoided.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float inv = 1f / di;
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    static bool Sphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false; // inside
        // The origin is outside, so a positive b means the ray is heading away from the centre.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The nearer root is the entry point. Head-on from 5 away at radius 1, b is -5, cc is 24
        // and disc is 1, so t is 4.
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDist) return false;
        dist = MathF.Max(t, 0);
        normal = Vector3.Normalize(o + d * dist - c);
        return true;
    }

    static bool Capsule(in WorldShape s, Vector3 o, Vector3 d, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        var closest = Narrow.ClosestOnSegment(s.A, s.B, o);
        if (Vector3.DistanceSquared(closest, o) <= s.Radius * s.Radius) return false;
        float best = float.PositiveInfinity; Vector3 bn = default;
        // Side: an infinite cylinder about the axis, limited to the segment.
        var axis = s.B - s.A; float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var mo = o - s.A;
            // Removing the parts along the axis reduces the cylinder to a circle in the
            // perpendicular plane. If almost nothing of d remains, the ray runs along the axis and
            // only the end spheres can be hit.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = mo - u * Vector3.Dot(mo, u);
            float a = dp.LengthSquared(), b = Vector3.Dot(mp, dp), c = mp.LengthSquared() - s.Radius * s.Radius;
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0 && t <= maxDist)
                    {
                        var p = o + d * t;
                        float h = Vector3.Dot(p - s.A, u);
                        // Hits beyond either end belong to the infinite cylinder and not the
                        // capsule, so they are left to the end spheres.
                        if (h >= 0 && h <= len) { best = t; bn = Vector3.Normalize(p - (s.A + u * h)); }
                    }
                }
            }
        }
        // Whole spheres are tested, including the halves buried in the capsule. Those lie behind
        // the true surface for a ray from outside, so keeping the smallest distance gives the
        // right hit.
        if (Sphere(s.A, s.Radius, o, d, maxDist, out float ta, out var na) && ta < best) { best = ta; bn = na; }
        if (Sphere(s.B, s.Radius, o, d, maxDist, out float tb, out var nb) && tb < best) { best = tb; bn = nb; }
        if (float.IsPositiveInfinity(best)) return false;
        dist = best; normal = bn;
        return true;
    }

    static bool Box(in WorldShape s, Vector3 o, Vector3 d, float maxDist, out float dist, out Vector3 normal)
    {
        dist = 0; normal = default;
        var lo = s.ToBoxLocal(o);
        var ld = new Vector3(Vector3.Dot(d, s.Ax), Vector3.Dot(d, s.Ay), Vector3.Dot(d, s.Az));
        var h = s.Half;
        // The comparisons are strict, so an origin exactly on a face goes on to the slab test.
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;
        float t0 = 0, t1 = maxDist; int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float inv = 1f / di;
            float a = (-hi - oi) * inv, b = (hi - oi) * inv;
            float sa = -1;
            if (a > b) { (a, b) = (b, a); sa = 1; }
            // The last slab entered supplies the hit face. From local X of -3 toward +X with half
            // extent 1, entry is at 2 with sign -1, so the normal is -Ax.
            if (a > t0) { t0 = a; axis = i; sign = sa; }
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        // No slab was entered after distance 0, as when the ray starts on a face and heads inward,
        // and this counts as a miss.
        if (axis < 0) return false;
        dist = t0;
        normal = (axis == 0 ? s.Ax : axis == 1 ? s.Ay : s.Az) * sign;
        return true;
    }
}
