using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Soft contact shadows without a shadow pass: the frame's characters and props are gathered into clusters of
/// touching shapes (a character's limbs make one), and each cluster gets a soft dark disc on the top of the
/// scenery right under it, fading as it rises above that top (a hanging or flying body casts none). Only the
/// discs' few pixels are shaded, which a software rasteriser can afford where a per-pixel test of every
/// cluster in the lit shader could not. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class ContactShadows : IDisposable
{
    private const int MaxClusters = 48;
    private const int TextureSize = 64;
    // Shapes this close count as touching.
    private const float Reach = 0.25f;
    // Bigger shapes are scenery or machinery, not something standing on it.
    private const float MaxShapeSize = 3f;
    private const float MinRadius = 0.2f, MaxRadius = 1.1f;
    // A disc a little wider than the body reads at a glance without a hard edge.
    private const float Spread = 1.6f;
    // Height above the scenery's top at which the disc is gone, and its darkness when touching.
    private const float FadeHeight = 1.2f, Darkness = 0.62f;
    // Lifted off the top so the depth test does not flicker between the two.
    private const float Lift = 0.015f;
    // A top counts as under the body if it is at most this far above the body's lowest point (feet sink a little).
    private const float Sink = 0.2f;

    private readonly Aabb[] _clusters = new Aabb[MaxClusters];
    private readonly Texture2D _disc;
    private int _clusterCount;

    public ContactShadows()
    {
        var image = new Image
        {
            Width = TextureSize,
            Height = TextureSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = MemAlloc(TextureSize * TextureSize * 4),
        };
        byte* px = (byte*)image.Data;
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f) / TextureSize * 2f - 1f, dy = (y + 0.5f) / TextureSize * 2f - 1f;
                float q = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int o = (y * TextureSize + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(q * q * (3f - 2f * q) * 255f);   // dark core, long soft edge
            }
        _disc = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_disc, TextureFilter.Bilinear);
    }

    /// <summary>Clusters of the last gather, in game coordinates.</summary>
    public int Count => _clusterCount;

    /// <summary>Gathers the characters and props in view into clusters of touching shapes.</summary>
    public void Gather(List<MeshRenderer> meshes, in Frustum view, DrawnPoses? poses = null)
    {
        _clusterCount = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.ShouldDraw || m.Material is { IsTranslucent: true } or { Unlit: true }) continue;
            if (SurfaceLooks.IsScenery(SurfaceLooks.Of(m.Material))) continue;
            var b = poses is null ? m.WorldBounds : m.LocalBounds.Transform(poses.World(m.Node));
            Vec3 size = b.Max - b.Min;
            if (size.X > MaxShapeSize || size.Y > MaxShapeSize || size.Z > MaxShapeSize || !view.Intersects(b)) continue;
            Add(b);
        }
        MergeTouching();
    }

    /// <summary>Draws a disc under each cluster that stands on scenery; call inside the 3D pass after the opaque shapes.</summary>
    public void Draw(List<MeshRenderer> meshes)
    {
        if (_clusterCount == 0) return;
        bool begun = false;
        for (int c = 0; c < _clusterCount; c++)
        {
            ref readonly var cluster = ref _clusters[c];
            Vec3 size = cluster.Max - cluster.Min;
            float r = Math.Clamp(Spread * 0.5f * MathF.Min(MathF.Max(size.X, size.Z), MathF.Max(size.Y, 0.3f)), MinRadius, MaxRadius);
            float cx = (cluster.Min.X + cluster.Max.X) * 0.5f, cz = (cluster.Min.Z + cluster.Max.Z) * 0.5f;
            if (!TopUnder(meshes, cx, cz, cluster.Min.Y, out float top)) continue;
            float fade = 1f - Math.Clamp((cluster.Min.Y - top) / FadeHeight, 0f, 1f);
            if (fade <= 0.01f) continue;
            if (!begun) { Begin(); begun = true; }
            Quad(cx, top + Lift, cz, r, fade * Darkness);
        }
        if (begun) End();
    }

    // The highest top of scenery under (x, z) that is not above the body's lowest point.
    private static bool TopUnder(List<MeshRenderer> meshes, float x, float z, float bottom, out float top)
    {
        top = float.NegativeInfinity;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.ShouldDraw || !SurfaceLooks.IsScenery(SurfaceLooks.Of(m.Material))) continue;
            var b = m.WorldBounds;
            if (x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z) continue;
            if (b.Max.Y <= bottom + Sink && b.Max.Y > top) top = b.Max.Y;
        }
        return !float.IsNegativeInfinity(top);
    }

    private void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // A flat quad in the drawn (mirrored) world: game z flips sign there.
    private static void Quad(float x, float y, float z, float r, float alpha)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));
        Vec3 a = WorldMirror.Point(new Vec3(x - r, y, z - r)), b = WorldMirror.Point(new Vec3(x + r, y, z + r));
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, y, a.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(a.X, y, b.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(b.X, y, b.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(b.X, y, a.Z);
    }

    private void Add(in Aabb b)
    {
        for (int c = 0; c < _clusterCount; c++)
            if (Touch(_clusters[c], b)) { _clusters[c] = _clusters[c].Encapsulate(b); return; }
        if (_clusterCount < MaxClusters) _clusters[_clusterCount++] = b;
    }

    // One pass keeps shapes met in an unlucky order apart; joining until nothing touches makes one per body.
    private void MergeTouching()
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int a = 0; a < _clusterCount; a++)
                for (int b = _clusterCount - 1; b > a; b--)
                {
                    if (!Touch(_clusters[a], _clusters[b])) continue;
                    _clusters[a] = _clusters[a].Encapsulate(_clusters[b]);
                    _clusters[b] = _clusters[--_clusterCount];
                    merged = true;
                }
        }
    }

    private static bool Touch(in Aabb a, in Aabb b) =>
        a.Min.X - Reach <= b.Max.X && b.Min.X - Reach <= a.Max.X &&
        a.Min.Y - Reach <= b.Max.Y && b.Min.Y - Reach <= a.Max.Y &&
        a.Min.Z - Reach <= b.Max.Z && b.Min.Z - Reach <= a.Max.Z;

    public void Dispose() => UnloadTexture(_disc);
}
