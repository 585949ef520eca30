/*
 * Renders the shadow casters' depth into a square, depth-only framebuffer seen from the light.
 * SceneDrawer calls Begin, draws each caster with DepthMaterial, then calls End, all before its
 * own 3D pass. Begin also stores the LightViewProjection that matches the depth texture, so the
 * two belong together until the next Begin.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Depth of the opaque shapes as the directional light sees them, so lit surfaces can tell whether they are
/// in shadow. The light's orthographic view is fitted around the bounds of what casts shadows each frame.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RenderTexture2D _target;
    private readonly Shader _depthShader;
    public Raylib_cs.Material DepthMaterial;

    public ShadowMap(int size = 1024)
    {
        Size = size;
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // No colour texture is attached; the size is filled in because BeginTextureMode takes its
        // viewport from Texture.
        _target.Texture.Width = size;
        _target.Texture.Height = size;
        if (_target.Id > 0)
        {
            Rlgl.EnableFramebuffer(_target.Id);
            _target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
            _target.Depth.Width = size;
            _target.Depth.Height = size;
            _target.Depth.Mipmaps = 1;
            _target.Depth.Format = (PixelFormat)19;
            Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            IsValid = Rlgl.FramebufferComplete(_target.Id);
            Rlgl.DisableFramebuffer();
        }
        _depthShader = LoadShaderFromMemory(DepthVs, DepthFs);
        DepthMaterial = LoadMaterialDefault();
        DepthMaterial.Shader = _depthShader;
    }

    public int Size { get; }
    /// <summary>
    /// False when the framebuffer could not be created or is incomplete; SceneDrawer then skips the
    /// shadow pass.
    /// </summary>
    public bool IsValid { get; }
    public uint DepthTexture => _target.Depth.Id;

    /// <summary>The light's view-projection (raylib's matrix layout) of the last <see cref="Begin"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Starts drawing depth from the light, fitted to <paramref name="casters"/> (drawn-world bounds).</summary>
    public void Begin(Vec3 lightDirection, Aabb casters)
    {
        Vec3 centre = casters.Center;
        // The clamp keeps the view usable for tiny or huge bounds. A radius of 10 puts the camera
        // 15 back with a view 20 high and clip planes at 0.5 and 30, so a sphere of that radius
        // spans depths 5 to 25.
        float radius = MathF.Min(60f, MathF.Max(1f, casters.Extents.Length()));
        Vec3 dir = Vec3.Normalize(lightDirection);
        // A light within about 18 degrees of vertical would be nearly parallel to the usual up
        // vector and give a degenerate view, so Z takes over.
        Vec3 up = MathF.Abs(dir.Y) > 0.95f ? Vec3.UnitZ : MathX.Up;
        var camera = new Camera3D
        {
            Position = centre - dir * (radius + 5f),
            Target = centre,
            Up = up,
            FovY = radius * 2f,
            Projection = CameraProjection.Orthographic,
        };
        BeginTextureMode(_target);
        ClearBackground(Raylib_cs.Color.White);
        // Must precede BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(0.5, 2f * radius + 10f);
        BeginMode3D(camera);
        // Readable only now, once BeginMode3D has loaded the light's matrices.
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    public void End()
    {
        EndMode3D();
        EndTextureMode();
    }

    public void Dispose()
    {
        // UnloadMaterial also unloads a non-default shader, so the default id is swapped in and
        // _depthShader is released just once, below.
        DepthMaterial.Shader.Id = Rlgl.GetShaderIdDefault();
        UnloadMaterial(DepthMaterial);
        UnloadShader(_depthShader);
        if (_target.Depth.Id > 0) Rlgl.UnloadTexture(_target.Depth.Id);
        if (_target.Id > 0) Rlgl.UnloadFramebuffer(_target.Id);
    }
}
