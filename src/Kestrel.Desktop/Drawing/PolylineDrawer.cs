using Raylib_cs;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Draws polylines as camera-facing ribbons. A solid line (a rope) is shaded like a tube (dark at the edges,
/// lit in the middle), so it reads as round without tube geometry. A dashed line (the aim line) is a marker
/// over the scene: flat round-ended dashes in the line's colour, each on a dark rim a little larger, so it
/// reads on the pale walls and on the dark water alike. Widths and colours run from start to end by length.
/// </summary>
internal static class PolylineDrawer
{
    // The rim reaches this share of the dash's half width beyond it.
    private const float RimShare = 0.45f;
    // The dash sits this far in front of its rim, so an opaque dash wins the depth test.
    private const float RimDepth = 0.01f;
    private const int CapSegments = 8;
    private static readonly Kestrel.Platform.Core.Color Rim = new(0.08f, 0.11f, 0.16f);

    // The line's points in the drawn world, for the line being drawn (drawing is single-threaded).
    private static Vec3[] _drawn = new Vec3[32];

    /// <param name="poses">Where the points are drawn between two steps; null takes the line's own points.</param>
    public static void Draw(PolylineRenderer line, Vec3 cameraDrawn, in FrameLight light, DrawnPoses? poses = null)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        if (_drawn.Length < n) Array.Resize(ref _drawn, Math.Max(n, _drawn.Length * 2));
        for (int i = 0; i < n; i++) _drawn[i] = WorldMirror.Point(poses is null ? line.WorldPoint(i) : poses.Point(line, i));
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vec3.Distance(_drawn[i - 1], _drawn[i]);
        if (total <= 1e-6f) return;

        Rlgl.Begin(DrawMode.Triangles);
        if (line.DashLength > 0f)
        {
            // All rims first: a dash must never be covered by the rim of its neighbour.
            Dashes(line, total, cameraDrawn, rim: true);
            Dashes(line, total, cameraDrawn, rim: false);
        }
        else
        {
            Solid(line, total, cameraDrawn, light);
        }
        Rlgl.End();
    }

    private static void Solid(PolylineRenderer line, float total, Vec3 cameraDrawn, in FrameLight light)
    {
        float walked = 0f;
        for (int i = 0; i + 1 < line.PositionCount; i++)
        {
            Vec3 a = _drawn[i];
            Vec3 b = _drawn[i + 1];
            float len = Vec3.Distance(a, b);
            if (len <= 1e-6f) continue;
            Vec3 ta = Tangent(line, i, a, b);
            Vec3 tb = Tangent(line, i + 1, a, b);
            Piece(line, a, b, ta, tb, walked / total, (walked + len) / total, cameraDrawn, light);
            walked += len;
        }
    }

    /// <summary>
    /// One pass over the dashes, measured along the line from its start. A dash is a band between two
    /// half discs whose radius is half the line's width there; one shorter than its width is a round dot.
    /// </summary>
    private static void Dashes(PolylineRenderer line, float total, Vec3 cam, bool rim)
    {
        float dash = line.DashLength;
        float period = dash + MathF.Max(0f, line.GapLength);
        var walk = new Walker(line);
        for (float start = 0f; start < total; start += period)
        {
            float end = MathF.Min(start + dash, total);
            float f = (start + end) * 0.5f / total;
            var c = Kestrel.Platform.Core.Color.Lerp(line.StartColor, line.EndColor, f);
            if (c.A <= 0.004f) continue;
            float half = (line.StartWidth + (line.EndWidth - line.StartWidth) * f) * 0.5f;
            float radius = rim ? half * (1f + RimShare) : half;
            var colour = (rim ? Rim with { A = c.A } : c).ToRaylib();
            float lift = rim ? 0f : RimDepth;

            // The band runs between the caps' centres, which stay half a width inside the dash.
            float from = start + half, to = end - half;
            if (to < from) from = to = (start + end) * 0.5f;
            walk.At(from, out Vec3 p0, out Vec3 t0);
            Cap(p0, -t0, radius, cam, lift, colour);
            while (walk.NextCorner(to, out float s1))
            {
                walk.At(s1, out Vec3 p1, out Vec3 t1);
                Band(p0, p1, t0, radius, cam, lift, colour);
                p0 = p1;
                t0 = t1;
            }
            walk.At(to, out Vec3 q, out Vec3 tq);
            Band(p0, q, t0, radius, cam, lift, colour);
            Cap(q, tq, radius, cam, lift, colour);
        }
    }

    // Half a disc on the side of `forward`, facing the camera.
    private static void Cap(Vec3 centre, Vec3 forward, float radius, Vec3 cam, float lift, Raylib_cs.Color colour)
    {
        Vec3 toCam = Dir(cam - centre);
        Vec3 side = Side(forward, toCam);
        Vec3 c = centre + toCam * lift;
        Vec3 prev = c + side * radius;
        for (int k = 1; k <= CapSegments; k++)
        {
            float phi = MathF.PI * k / CapSegments;
            Vec3 next = c + (side * MathF.Cos(phi) + forward * MathF.Sin(phi)) * radius;
            V(c, colour); V(prev, colour); V(next, colour);
            prev = next;
        }
    }

    private static void Band(Vec3 a, Vec3 b, Vec3 t, float radius, Vec3 cam, float lift, Raylib_cs.Color colour)
    {
        if (Vec3.DistanceSquared(a, b) <= 1e-12f) return;
        Vec3 toA = Dir(cam - a), toB = Dir(cam - b);
        Vec3 sa = Side(t, toA) * radius, sb = Side(t, toB) * radius;
        a += toA * lift;
        b += toB * lift;
        Quad(a - sa, a + sa, b + sb, b - sb, colour, colour, colour, colour);
    }

    private static Vec3 Side(Vec3 t, Vec3 toCam)
    {
        Vec3 side = Vec3.Cross(t, toCam);
        return side.LengthSquared() > 1e-12f ? Vec3.Normalize(side) : Vec3.UnitX;
    }

    /// <summary>Walks a line forward by length, in drawn space; queries must not go back.</summary>
    private struct Walker(PolylineRenderer line)
    {
        private int _segment;          // the segment the last query fell in
        private float _segmentStart;   // length along the line where that segment begins

        /// <summary>Point and direction of the line at length <paramref name="s"/> from its start.</summary>
        public void At(float s, out Vec3 point, out Vec3 direction)
        {
            int last = line.PositionCount - 2;
            while (true)
            {
                Vec3 a = _drawn[_segment];
                Vec3 b = _drawn[_segment + 1];
                float len = Vec3.Distance(a, b);
                // A length on a corner belongs to the segment after it, so the walk moves on past the corner.
                if (s < _segmentStart + len || _segment == last)
                {
                    direction = len > 1e-6f ? (b - a) / len : Vec3.UnitX;
                    point = len > 1e-6f ? Vec3.Lerp(a, b, Math.Clamp((s - _segmentStart) / len, 0f, 1f)) : a;
                    return;
                }
                _segmentStart += len;
                _segment++;
            }
        }

        /// <summary>The next corner of the line before length <paramref name="limit"/>, past the last query.</summary>
        public readonly bool NextCorner(float limit, out float s)
        {
            s = 0f;
            if (_segment + 1 >= line.PositionCount - 1) return false;
            s = _segmentStart + Vec3.Distance(_drawn[_segment], _drawn[_segment + 1]);
            return s < limit;
        }
    }

    // Average of the neighbouring segment directions, so consecutive pieces meet without gaps.
    private static Vec3 Tangent(PolylineRenderer line, int i, Vec3 a, Vec3 b)
    {
        int n = line.PositionCount;
        Vec3 prev = i > 0 ? _drawn[i - 1] : a;
        Vec3 next = i + 1 < n ? _drawn[i + 1] : b;
        Vec3 here = _drawn[i];
        Vec3 t = Dir(here - prev) + Dir(next - here);
        return t.LengthSquared() > 1e-12f ? Vec3.Normalize(t) : Dir(b - a);
    }

    private static Vec3 Dir(Vec3 v) => v.LengthSquared() > 1e-12f ? Vec3.Normalize(v) : Vec3.Zero;

    private static void Piece(PolylineRenderer line, Vec3 p0, Vec3 p1, Vec3 t0, Vec3 t1, float f0, float f1, Vec3 cam, in FrameLight light)
    {
        Cross(line, p0, t0, f0, cam, light, out Vec3 l0, out Vec3 r0, out var edge0, out var mid0);
        Cross(line, p1, t1, f1, cam, light, out Vec3 l1, out Vec3 r1, out var edge1, out var mid1);
        // Two strips: left edge to centre line, centre line to right edge.
        Quad(l0, p0, p1, l1, edge0, mid0, mid1, edge1);
        Quad(p0, r0, r1, p1, mid0, edge0, edge1, mid1);
    }

    private static void Cross(PolylineRenderer line, Vec3 p, Vec3 t, float f, Vec3 cam, in FrameLight light,
        out Vec3 left, out Vec3 right, out Raylib_cs.Color edge, out Raylib_cs.Color mid)
    {
        Vec3 toCam = Dir(cam - p);
        Vec3 side = Vec3.Cross(t, toCam);
        side = side.LengthSquared() > 1e-12f ? Vec3.Normalize(side) : Vec3.UnitX;
        float half = (line.StartWidth + (line.EndWidth - line.StartWidth) * f) * 0.5f;
        left = p - side * half;
        right = p + side * half;
        var c = Kestrel.Platform.Core.Color.Lerp(line.StartColor, line.EndColor, f);
        Vec3 baseRgb = c.Rgb();
        Vec3 centre = light.Shade(baseRgb, toCam);
        Vec3 rim = light.Shade(baseRgb, Vec3.Normalize(side * 0.85f + toCam * 0.5f)) * 0.8f;
        mid = new Kestrel.Platform.Core.Color(centre.X, centre.Y, centre.Z, c.A).ToRaylib();
        edge = new Kestrel.Platform.Core.Color(rim.X, rim.Y, rim.Z, c.A).ToRaylib();
    }

    private static void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Raylib_cs.Color ca, Raylib_cs.Color cb, Raylib_cs.Color cc, Raylib_cs.Color cd)
    {
        V(a, ca); V(b, cb); V(c, cc);
        V(a, ca); V(c, cc); V(d, cd);
    }

    private static void V(Vec3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
