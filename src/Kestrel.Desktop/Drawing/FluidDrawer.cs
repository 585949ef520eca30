using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Fluid;

namespace Kestrel.Desktop;

/// <summary>
/// Draws each particle fluid as glowing blobs that merge: its particles go as soft additive discs into a
/// half-size field texture from the scene's camera, then one quad over the fluid's bounds in the z = 0 plane
/// reads the field back and colours where it passes a threshold (rim to core by its strength), with a faint
/// glow just outside. The quad is depth tested, so scenery in front still hides the fluid. One batch per
/// fluid; nothing is allocated per frame once the texture fits the window.
/// </summary>
internal sealed unsafe class FluidDrawer : IDisposable
{
    private const int DiscSize = 64;
    private const float Threshold = 0.3f;

    // Strength of one particle's disc in the field: a lone drop still passes the threshold at its centre.
    private const byte DiscStrength = 110;

    private const string CompositeFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 screenSize;
        uniform vec4 rimColor;
        uniform vec4 coreColor;
        uniform float threshold;
        out vec4 finalColor;
        void main() {
            float f = texture(texture0, gl_FragCoord.xy / screenSize).r;
            float inside = smoothstep(threshold - 0.03, threshold + 0.03, f);
            float heat = smoothstep(threshold, 1.0, f);
            vec3 body = mix(rimColor.rgb, coreColor.rgb, 0.85 * heat * heat);
            float glow = smoothstep(0.05, threshold, f) * 0.35;
            finalColor = vec4(mix(rimColor.rgb, body, inside), max(inside, glow));
        }
        """;

    private readonly Texture2D _disc;
    private readonly Shader _composite;
    private readonly int _screenSizeLoc, _rimLoc, _coreLoc, _thresholdLoc;
    private RenderTexture2D _field;

    public FluidDrawer()
    {
        var image = new Image
        {
            Width = DiscSize,
            Height = DiscSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = MemAlloc(DiscSize * DiscSize * 4),
        };
        byte* px = (byte*)image.Data;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float dx = (x + 0.5f) / DiscSize * 2f - 1f, dy = (y + 0.5f) / DiscSize * 2f - 1f;
                float q = Math.Clamp(1f - (dx * dx + dy * dy), 0f, 1f);
                int o = (y * DiscSize + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(q * q * 255f);   // a smooth bump: neighbours' bumps add up to one surface
            }
        _disc = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_disc, TextureFilter.Bilinear);
        _composite = LoadShaderFromMemory(null, CompositeFs);
        _screenSizeLoc = GetShaderLocation(_composite, "screenSize");
        _rimLoc = GetShaderLocation(_composite, "rimColor");
        _coreLoc = GetShaderLocation(_composite, "coreColor");
        _thresholdLoc = GetShaderLocation(_composite, "threshold");
    }

    /// <summary>Draws the fluids; call inside the 3D pass of the scene's camera, after the opaque shapes.</summary>
    public void Draw(List<ParticleFluid> fluids, in Camera3D camera)
    {
        if (fluids.Count == 0 || !IsShaderValid(_composite)) return;
        int width = GetRenderWidth(), height = GetRenderHeight();
        for (int i = 0; i < fluids.Count; i++)
        {
            var fluid = fluids[i];
            if (!fluid.ShouldDraw || fluid.LiveCount == 0) continue;
            EnsureField(width, height);
            DrawField(fluid, camera);
            Composite(fluid, width, height);
        }
    }

    private void EnsureField(int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        if (_field.Id != 0 && _field.Texture.Width == w && _field.Texture.Height == h) return;
        if (_field.Id != 0) UnloadRenderTexture(_field);
        _field = LoadRenderTexture(w, h);
        SetTextureFilter(_field.Texture, TextureFilter.Bilinear);
    }

    // The field pass leaves the 3D pass's matrices behind; they are put back exactly afterwards.
    private void DrawField(ParticleFluid fluid, in Camera3D camera)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        BeginTextureMode(_field);
        ClearBackground(Raylib_cs.Color.Blank);
        BeginMode3D(camera);
        // The screen pass's own projection, so that a view shown mirrored is mirrored in the field too.
        Rlgl.SetMatrixProjection(projection);
        Rlgl.DisableDepthTest();
        BeginBlendMode(BlendMode.Additive);
        float size = fluid.BlobScale * fluid.ParticleRadius;
        var positions = fluid.Positions;
        var active = fluid.ActiveParticles;
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(DiscStrength, DiscStrength, DiscStrength, 255);
        for (int i = 0; i < positions.Length; i++)
        {
            if (!active[i]) continue;
            Rlgl.CheckRenderBatchLimit(4);
            // The plane z = 0 is its own mirror image, so positions go in as they are; the quad faces the camera.
            Vec2 p = positions[i];
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(p.X - size, p.Y + size, 0f);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(p.X - size, p.Y - size, 0f);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(p.X + size, p.Y - size, 0f);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(p.X + size, p.Y + size, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndBlendMode();
        Rlgl.EnableDepthTest();
        EndMode3D();
        EndTextureMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
    }

    private void Composite(ParticleFluid fluid, int width, int height)
    {
        var bounds = fluid.WorldBounds;
        if (bounds.IsEmpty) return;
        SetShaderValue(_composite, _screenSizeLoc, new Vec2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(_composite, _rimLoc, ToVec4(fluid.Color), ShaderUniformDataType.Vec4);
        SetShaderValue(_composite, _coreLoc, ToVec4(fluid.CoreColor), ShaderUniformDataType.Vec4);
        SetShaderValue(_composite, _thresholdLoc, Threshold, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(_composite);
        Rlgl.SetTexture(_field.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vec3 min = bounds.Min, max = bounds.Max;
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(min.X, max.Y, 0f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(min.X, min.Y, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(max.X, min.Y, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(max.X, max.Y, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static System.Numerics.Vector4 ToVec4(Kestrel.Platform.Core.Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_field.Id != 0) UnloadRenderTexture(_field);
        UnloadShader(_composite);
        UnloadTexture(_disc);
    }
}
