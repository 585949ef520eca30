using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Draws a collected scene from a camera view: sky gradient, opaque shapes (lit, each finish its own
/// program), opaque lines and run-time meshes, soft contact shadows under characters and props, then
/// everything translucent from far to near, then particles. The game's world is
/// drawn as its mirror image through z = 0 (see <see cref="WorldMirror"/>). Shapes and run-time meshes
/// outside the view are skipped; opaque shapes go in batches of instances, nearest first (see
/// <see cref="MeshBatches"/>). Nothing is allocated per frame once the buffers have grown.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Kestrel.Platform.Core.Color NeutralGrey = new(0.74f, 0.74f, 0.74f);

    private enum Kind : byte { Mesh, Polyline, RuntimeMesh }

    private struct Translucent
    {
        public float Depth;
        public Kind Kind;
        public int Index;
        public int Detail;
    }

    // The lit shader without and with the shadow lookup, for each finish, each made when first used.
    private const int Looks = 4;
    private readonly LitShader?[] _litVariants = new LitShader?[2 * Looks];
    private bool _shadowedLit;
    private readonly ShapeMeshes _shapes = new();
    private readonly MeshBatches _batches = new();
    private readonly ParticleDrawer _particles = new();
    private readonly FluidDrawer _fluids = new();
    private readonly RuntimeMeshCache _runtimeMeshes = new();
    private readonly ShadowMap _shadows = new();
    private readonly ContactShadows _contacts = new();
    private readonly DirectionalLight _defaultLight = new();   // the light of a scene without one
    private Translucent[] _translucent = new Translucent[64];
    private int _translucentCount;
    private static readonly Comparison<Translucent> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Draw statistics of the last frame.</summary>
    public DrawStats Stats;

    public SceneDrawer() => NativeBinding.StartInBackground();

    /// <summary>Optional extra drawing inside the 3D pass (debug shapes), in the drawn world.</summary>
    public Action<Camera3D>? DrawExtra3D { get; set; }

    public bool ShadersOk => Lit(shadowed: false, SurfaceLook.Plain).IsValid;

    /// <summary>Opaque shapes cast shadows from the directional light (when the shadow map could be made).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Where moving things are drawn between two steps; null draws them where the game has them.</summary>
    public DrawnPoses? Poses { get; set; }

    public void Draw(PresentationScene scene, in CameraView view, int width, int height)
    {
        Stats = default;
        var light = FrameLight.From(scene.Light ?? _defaultLight);
        bool shadows = Shadows && _shadows.IsValid && DrawShadowMap(scene, light);

        var sky = scene.Sky;
        var top = sky?.TopColor ?? new Kestrel.Platform.Core.Color(0x8E / 255f, 0xD1 / 255f, 0xFC / 255f);
        var horizon = sky?.HorizonColor ?? new Kestrel.Platform.Core.Color(0xE8 / 255f, 0xF6 / 255f, 0xFF / 255f);
        ClearBackground(horizon.ToRaylib());
        // The sky is opaque: drawn without blending, a software rasteriser skips reading back every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawRectangleGradientV(0, 0, width, height, top.ToRaylib(), horizon.ToRaylib());
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        var camera = DrawnCamera.From(view, width / (float)Math.Max(1, height));
        Rlgl.SetClipPlanes(view.Near, view.Far);
        BeginMode3D(camera);
        DrawnCamera.BeginMirror(view);
        _shadowedLit = Shadows && _shadows.IsValid;
        float time = (float)GetTime();

        Vec3 camPos = view.Position;
        Vec3 camFwd = view.ForwardUnit;
        _translucentCount = 0;

        _batches.Build(scene.Meshes, view, width, height, Poses);
        _contacts.Gather(scene.Meshes, _batches.Frustum, Poses);
        for (int look = 0; look < Looks; look++)
        {
            var lit = Lit(_shadowedLit, (SurfaceLook)look);
            lit.SetLight(light, camera.Position, time);
            lit.SetShadows(shadows ? _shadows : null);
        }
        for (int i = 0; i < _batches.BatchCount; i++) DrawBatch(_batches[i]);
        foreach (var t in _batches.Translucent) Queue(Kind.Mesh, t.Index, t.Depth, t.Detail);
        Stats.Culled = _batches.Culled;

        var frustum = _batches.Frustum;
        var runtime = scene.RuntimeMeshes;
        for (int i = 0; i < runtime.Count; i++)
        {
            var r = runtime[i];
            if (!r.ShouldDraw) continue;
            if (!frustum.Intersects(r.WorldBounds)) { Stats.Culled++; continue; }
            if (r.Material is { IsTranslucent: true }) { Queue(Kind.RuntimeMesh, i, r.WorldBounds.Center, camPos, camFwd); continue; }
            DrawRuntime(r);
        }

        var lines = scene.Polylines;
        bool anyOpaqueLine = false;
        for (int i = 0; i < lines.Count; i++)
        {
            var p = lines[i];
            if (!p.ShouldDraw || p.PositionCount < 2) continue;
            if (p.IsTranslucent) { Queue(Kind.Polyline, i, p.WorldBounds.Center, camPos, camFwd); continue; }
            if (!anyOpaqueLine) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); anyOpaqueLine = true; }
            PolylineDrawer.Draw(p, camera.Position, light, Poses);
            Stats.Polylines++;
        }
        if (anyOpaqueLine) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        _contacts.Draw(scene.Meshes);

        DrawExtra3D?.Invoke(camera);

        if (_translucentCount > 0) DrawTranslucent(scene, camera, light);
        _fluids.Draw(scene.Fluids, camera);
        DrawParticles(scene.Emitters, camera);

        EndMode3D();
        DrawnCamera.EndMirror(view);
        if (shadows) LitShader.EndShadows();
        _runtimeMeshes.EndFrame();
        // The game's own screenshots show the scene as drawn; the UI is drawn over it afterwards.
        if (scene.Screenshots.PendingCount > 0) Screenshot.WriteRequested(scene.Screenshots);
    }

    // Depth of the opaque shapes from the light; false when nothing casts a shadow.
    private bool DrawShadowMap(PresentationScene scene, in FrameLight light)
    {
        var meshes = scene.Meshes;
        var bounds = Aabb.Empty;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.ShouldDraw && m.Material is not { IsTranslucent: true }) bounds = bounds.Encapsulate(m.WorldBounds);
        }
        if (bounds.IsEmpty) return false;
        _shadows.Begin(light.Direction, WorldMirror.Bounds(bounds));
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.ShouldDraw || m.Material is { IsTranslucent: true }) continue;
            DrawMesh(_shapes[m.Shape], _shadows.DepthMaterial, Matrix4x4.Transpose(WorldMirror.Transform(WorldOf(m.Node))));
        }
        _shadows.End();
        return true;
    }

    private void Queue(Kind kind, int index, Vec3 centre, Vec3 camPos, Vec3 camFwd) =>
        Queue(kind, index, Vec3.Dot(centre - camPos, camFwd), MeshDetail.Finest);

    private void Queue(Kind kind, int index, float depth, int detail)
    {
        if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
        _translucent[_translucentCount++] = new Translucent { Kind = kind, Index = index, Depth = depth, Detail = detail };
    }

    private void DrawTranslucent(PresentationScene scene, in Camera3D camera, in FrameLight light)
    {
        _translucent.AsSpan(0, _translucentCount).Sort(FarToNear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _translucentCount; i++)
        {
            ref readonly var t = ref _translucent[i];
            switch (t.Kind)
            {
                case Kind.Mesh: DrawShape(scene.Meshes[t.Index], t.Detail); break;
                case Kind.RuntimeMesh: DrawRuntime(scene.RuntimeMeshes[t.Index]); break;
                case Kind.Polyline:
                    Rlgl.DisableBackfaceCulling();
                    PolylineDrawer.Draw(scene.Polylines[t.Index], camera.Position, light, Poses);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    Stats.Polylines++;
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Stats.Translucent = _translucentCount;
    }

    private void DrawShape(MeshRenderer m, int detail)
    {
        var surface = MeshBatches.SurfaceOf(m.Material);
        var lit = Lit(_shadowedLit, surface.Look);
        lit.SetSurface(surface.Color.ToRaylib(), surface.Emission.ToRaylib(), surface.Unlit);
        if (surface.Look == SurfaceLook.Water) lit.SetWaterTop(m.WorldBounds.Max.Y);
        Matrix4x4 drawn = WorldMirror.Transform(WorldOf(m.Node));
        DrawMesh(_shapes[m.Shape, detail], lit.Material, Matrix4x4.Transpose(drawn));
        Stats.Meshes++;
    }

    // The window library's instanced draw left this shader's lighting uniforms wrong on the software renderer
    // (checked channel by channel), so a batch is drawn one instance at a time: it still sets its surface once.
    private void DrawBatch(in MeshBatch batch)
    {
        var lit = Lit(_shadowedLit, batch.Surface.Look);
        lit.SetSurface(batch.Surface.Color.ToRaylib(), batch.Surface.Emission.ToRaylib(), batch.Surface.Unlit);
        ref readonly var mesh = ref _shapes[batch.Shape, batch.Detail];
        foreach (var t in _batches.Transforms(batch)) DrawMesh(mesh, lit.Material, t);
        Stats.Meshes += batch.Count;
        Stats.Batches++;
    }

    private Matrix4x4 WorldOf(SceneNode node) => Poses is { } poses ? poses.World(node) : node.LocalToWorld;

    private LitShader Lit(bool shadowed, SurfaceLook look) =>
        _litVariants[(shadowed ? Looks : 0) + (int)look] ??= new LitShader(shadowed, look);

    private void DrawRuntime(RuntimeMeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh is null || !_runtimeMeshes.TryGet(mesh, out var gpu)) return;
        var material = r.Material;
        var color = material?.Color ?? NeutralGrey;
        var emission = material?.Emission ?? Kestrel.Platform.Core.Color.Black;
        bool unlit = material?.Unlit ?? mesh.Normals.Length == 0;
        var lit = Lit(_shadowedLit, SurfaceLook.Plain);
        lit.SetSurface(color.ToRaylib(), emission.ToRaylib(), unlit);
        Matrix4x4 drawn = WorldMirror.Transform(WorldOf(r.Node));
        if (r.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        DrawMesh(gpu, lit.Material, Matrix4x4.Transpose(drawn));
        if (r.DoubleSided) Rlgl.EnableBackfaceCulling();
        Stats.RuntimeMeshes++;
    }

    private void DrawParticles(List<ParticleEmitter> emitters, in Camera3D camera)
    {
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            for (int i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (!e.ShouldDraw || e.ParticleCount == 0 || e.Additive != additive) continue;
                if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); any = true; }
                if (!begun && additive) { BeginBlendMode(BlendMode.Additive); }
                begun = true;
                _particles.Draw(e, camera);
                Stats.Particles += e.ParticleCount;
            }
            if (begun && additive) EndBlendMode();
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
    }

    public void Dispose()
    {
        _runtimeMeshes.Dispose();
        _shadows.Dispose();
        _contacts.Dispose();
        _particles.Dispose();
        _fluids.Dispose();
        _shapes.Dispose();
        foreach (var lit in _litVariants) lit?.Dispose();
    }
}

/// <summary>Counts of what the last frame drew.</summary>
internal struct DrawStats
{
    /// <summary>Shapes drawn, one per instance.</summary>
    public int Meshes;
    /// <summary>Batches of opaque shapes (same mesh, detail and surface).</summary>
    public int Batches;
    /// <summary>Shapes and run-time meshes outside the view, not drawn.</summary>
    public int Culled;
    public int Polylines;
    public int RuntimeMeshes;
    public int Particles;
    public int Translucent;
}
