/*
 * Bakes a white disc into a texture once, in the constructor, which needs an open window, then
 * draws each particle of an emitter as a camera-facing quad of it, tinted and sized by the
 * particle's progress.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>Particles as soft round billboards: a white disc whose alpha falls off smoothly to the rim.</summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int Size = 64;
    private readonly Texture2D _soft;
    private readonly Rectangle _source = new(0, 0, Size, Size);

    public ParticleDrawer()
    {
        var image = new Image
        {
            Width = Size,
            Height = Size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = MemAlloc(Size * Size * 4),
        };
        byte* px = (byte*)image.Data;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Full alpha holds out to r of about 0.55 (1 - 1/2.2); at r = 0.8 the 0.2 left
                // becomes 0.44, which the smoothstep below turns into about 0.41.
                a = MathF.Min(1f, a * 2.2f);      // a solid core with a soft rim
                a = a * a * (3f - 2f * a);
                int o = (y * Size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255f);
            }
        _soft = LoadTextureFromImage(image);
        // The texture has its own copy on the graphics card, so the pixels from MemAlloc can go.
        UnloadImage(image);
        SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public void Draw(ParticleEmitter emitter, in Camera3D camera)
    {
        var particles = emitter.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Progress;
            float size = emitter.SizeAt(t) * (0.8f + 0.4f * p.Random);
            if (size <= 0.001f) continue;
            var c = emitter.ColorAt(t);
            // An alpha this low is about one step of 255, too faint to be worth a quad.
            if (c.A <= 0.004f) continue;
            DrawBillboardRec(camera, _soft, _source, WorldMirror.Point(p.Position), new Vec2(size, size), c.ToRaylib());
        }
    }

    public void Dispose() => UnloadTexture(_soft);
}
