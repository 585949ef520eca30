using Kestrel.Platform;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// Draws polylines as camera-facing ribbons shaded like tubes (dark at the edges, lit in the middle), so a
/// rope reads as round without tube geometry. Widths and colours run from start to end by length.
/// </summary>
internal static class PolylineDrawer
{
    public static void Draw(PolylineRenderer line, Vec3 cameraDrawn, in FrameLight light)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vec3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
        if (total <= 1e-6f) return;

        Rlgl.Begin(DrawMode.Triangles);
        float walked = 0f;
        bool dashed = line.DashLength > 0f;
        float period = line.DashLength + MathF.Max(0f, line.GapLength);
        for (int i = 0; i + 1 < n; i++)
        {
            Vec3 a = WorldMirror.Point(line.WorldPoint(i));
            Vec3 b = WorldMirror.Point(line.WorldPoint(i + 1));
            float len = Vec3.Distance(a, b);
            if (len <= 1e-6f) continue;
            Vec3 ta = Tangent(line, i, a, b);
            Vec3 tb = Tangent(line, i + 1, a, b);
            if (!dashed)
            {
                Piece(line, a, b, ta, tb, walked / total, (walked + len) / total, cameraDrawn, light);
            }
            else
            {
                // Cut the segment where the dash pattern (measured from the line's start) turns on and off.
                float s = 0f;
                while (s < len)
                {
                    float phase = (walked + s) % period;
                    bool on = phase < line.DashLength;
                    float step = MathF.Min(len - s, on ? line.DashLength - phase : period - phase);
                    if (step <= 1e-5f) step = MathF.Min(len - s, 1e-3f);
                    if (on)
                    {
                        Vec3 p0 = Vec3.Lerp(a, b, s / len), p1 = Vec3.Lerp(a, b, (s + step) / len);
                        Vec3 dir = (b - a) / len;
                        Piece(line, p0, p1, dir, dir, (walked + s) / total, (walked + s + step) / total, cameraDrawn, light);
                    }
                    s += step;
                }
            }
            walked += len;
        }
        Rlgl.End();
    }

    // Average of the neighbouring segment directions, so consecutive pieces meet without gaps.
    private static Vec3 Tangent(PolylineRenderer line, int i, Vec3 a, Vec3 b)
    {
        int n = line.PositionCount;
        Vec3 prev = i > 0 ? WorldMirror.Point(line.WorldPoint(i - 1)) : a;
        Vec3 next = i + 1 < n ? WorldMirror.Point(line.WorldPoint(i + 1)) : b;
        Vec3 here = WorldMirror.Point(line.WorldPoint(i));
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
        var c = Kestrel.Platform.Color.Lerp(line.StartColor, line.EndColor, f);
        Vec3 baseRgb = c.Rgb();
        Vec3 centre = light.Shade(baseRgb, toCam);
        Vec3 rim = light.Shade(baseRgb, Vec3.Normalize(side * 0.85f + toCam * 0.5f)) * 0.8f;
        mid = new Kestrel.Platform.Color(centre.X, centre.Y, centre.Z, c.A).ToRaylib();
        edge = new Kestrel.Platform.Color(rim.X, rim.Y, rim.Z, c.A).ToRaylib();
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
