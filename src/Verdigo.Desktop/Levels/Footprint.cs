using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// Where a collider stands on the ground plane: its outline in X and Z (a quadrilateral for a box, a disc for a
/// sphere or an upright capsule) and the heights it spans. The course only turns things about the vertical, so a
/// collider's outline on the ground is exact; the distance of two outlines is how far apart the colliders are.
/// </summary>
internal readonly struct Footprint
{
    private readonly Vector2 _a, _b, _c, _d;
    private readonly float _radius;

    private Footprint(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float radius, float bottom, float top)
    {
        _a = a;
        _b = b;
        _c = c;
        _d = d;
        _radius = radius;
        Bottom = bottom;
        Top = top;
        Min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - new Vector2(radius);
        Max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + new Vector2(radius);
    }

    /// <summary>The corners of the outline's bounding rectangle in X and Z.</summary>
    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public float Bottom { get; }

    public float Top { get; }

    private bool IsDisc => _radius > 0;

    /// <summary>A disc of the given radius about a point.</summary>
    public static Footprint Disc(Vector2 centre, float radius, float bottom, float top) =>
        new(centre, centre, centre, centre, radius, bottom, top);

    /// <summary>An upright rectangle (its sides along X and Z) about a point.</summary>
    public static Footprint Square(Vector2 centre, Vector2 half, float bottom, float top) =>
        new(centre + new Vector2(-half.X, -half.Y), centre + new Vector2(half.X, -half.Y),
            centre + new Vector2(half.X, half.Y), centre + new Vector2(-half.X, half.Y), 0f, bottom, top);

    /// <summary>The outline of a collider as it stands now, or none for a kind the course does not use.</summary>
    public static Footprint? Of(Collider collider)
    {
        var m = collider.transform.localToWorldMatrix;
        switch (collider)
        {
            case BoxCollider box:
            {
                var h = box.size / 2f;
                var c = box.center;
                Span<Vector3> corners = stackalloc Vector3[8];
                var i = 0;
                foreach (var y in stackalloc float[] { -h.Y, h.Y })
                {
                    corners[i++] = Vector3.Transform(c + new Vector3(-h.X, y, -h.Z), m);
                    corners[i++] = Vector3.Transform(c + new Vector3(h.X, y, -h.Z), m);
                    corners[i++] = Vector3.Transform(c + new Vector3(h.X, y, h.Z), m);
                    corners[i++] = Vector3.Transform(c + new Vector3(-h.X, y, h.Z), m);
                }
                var bottom = float.MaxValue;
                var top = float.MinValue;
                foreach (var p in corners)
                {
                    bottom = MathF.Min(bottom, p.Y);
                    top = MathF.Max(top, p.Y);
                }
                return new Footprint(Flat(corners[0]), Flat(corners[1]), Flat(corners[2]), Flat(corners[3]), 0f, bottom, top);
            }
            case CapsuleCollider capsule when capsule.direction == 1:
            {
                var scale = collider.transform.lossyScale;
                var centre = Vector3.Transform(capsule.center, m);
                var half = MathF.Max(capsule.height * MathF.Abs(scale.Y) / 2f, capsule.radius * MathF.Abs(scale.X));
                return Disc(Flat(centre), capsule.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), centre.Y - half, centre.Y + half);
            }
            case SphereCollider sphere:
            {
                var scale = collider.transform.lossyScale;
                var centre = Vector3.Transform(sphere.center, m);
                var r = sphere.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                return Disc(Flat(centre), r, centre.Y - r, centre.Y + r);
            }
            default:
            {
                var b = collider.bounds;
                return Square(new Vector2(b.center.X, b.center.Z), new Vector2(b.extents.X, b.extents.Z), b.min.Y, b.max.Y);
            }
        }
    }

    /// <summary>
    /// How far apart the two outlines are on the ground: positive when they are clear of each other, zero or
    /// less when they overlap (then minus the shallowest depth). Outlines at heights that do not meet never
    /// touch: they are reported as <paramref name="far"/> apart.
    /// </summary>
    public float DistanceTo(in Footprint other, float far)
    {
        if (Top < other.Bottom || other.Top < Bottom) return far;
        if (!IsDisc && !other.IsDisc) return PolygonDistance(this, other);
        if (IsDisc && other.IsDisc) return Vector2.Distance(_a, other._a) - _radius - other._radius;
        var (disc, poly) = IsDisc ? (this, other) : (other, this);
        return PointToPolygon(disc._a, poly) - disc._radius;
    }

    /// <summary>The same outline moved along the ground.</summary>
    public Footprint Moved(Vector2 by) => new(_a + by, _b + by, _c + by, _d + by, _radius, Bottom, Top);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private Vector2 Corner(int i) => i switch { 0 => _a, 1 => _b, 2 => _c, _ => _d };

    /// <summary>Signed distance from a point to a convex quadrilateral: negative inside.</summary>
    private static float PointToPolygon(Vector2 p, in Footprint poly)
    {
        var inside = true;
        var best = float.MaxValue;
        var sign = Orientation(poly);
        var deepest = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var a = poly.Corner(i);
            var b = poly.Corner((i + 1) % 4);
            best = MathF.Min(best, SegmentDistance(p, a, b));
            var edge = b - a;
            var len = edge.Length();
            if (len < 1e-6f) continue;
            var side = sign * Cross(edge, p - a) / len;
            if (side < 0) inside = false;
            deepest = MathF.Min(deepest, side);
        }
        return inside ? -deepest : best;
    }

    /// <summary>Signed distance of two convex quadrilaterals: the gap when apart, minus the least overlap along an edge normal when they meet.</summary>
    private static float PolygonDistance(in Footprint p, in Footprint q)
    {
        var separation = float.MinValue;
        Separation(p, q, ref separation);
        Separation(q, p, ref separation);
        if (separation <= 0) return separation;
        var best = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var pa = p.Corner(i);
            var qa = q.Corner(i);
            for (var j = 0; j < 4; j++)
            {
                best = MathF.Min(best, SegmentDistance(pa, q.Corner(j), q.Corner((j + 1) % 4)));
                best = MathF.Min(best, SegmentDistance(qa, p.Corner(j), p.Corner((j + 1) % 4)));
            }
        }
        return best;
    }

    /// <summary>The largest gap between the two along the edge normals of <paramref name="p"/>.</summary>
    private static void Separation(in Footprint p, in Footprint q, ref float separation)
    {
        var sign = Orientation(p);
        for (var i = 0; i < 4; i++)
        {
            var a = p.Corner(i);
            var edge = p.Corner((i + 1) % 4) - a;
            var len = edge.Length();
            if (len < 1e-6f) continue;
            // The outward normal's reach of q: the least signed distance of q's corners outside this edge.
            var least = float.MaxValue;
            for (var j = 0; j < 4; j++) least = MathF.Min(least, -sign * Cross(edge, q.Corner(j) - a) / len);
            separation = MathF.Max(separation, least);
        }
    }

    /// <summary>+1 when the corners run counter-clockwise in X and Z, −1 otherwise.</summary>
    private static float Orientation(in Footprint p) => Cross(p._b - p._a, p._c - p._b) >= 0 ? 1f : -1f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
