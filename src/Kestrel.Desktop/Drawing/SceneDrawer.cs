using System.Numerics;
using Kestrel.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// Draws a collected scene from a camera view: sky gradient, opaque shapes (lit), opaque lines and
/// run-time meshes, then everything translucent from far to near, then particles. The game's world is
/// drawn as its mirror image through z = 0 (see <see cref="WorldMirror"/>). Nothing is allocated per
/// frame once the buffers have grown.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Kestrel.Platform.Color NeutralGrey = new(0.74f, 0.74f, 0.74f);

    private enum Kind : byte { Mesh, Polyline, RuntimeMesh }

    private struct Translucent
    {
        public float Depth;
        public Kind Kind;
        public int Index;
    }

    private readonly LitShader _lit = new();
    private readonly ShapeMeshes _shapes = new();
    private readonly ParticleDrawer _particles = new();
    private readonly FluidDrawer _fluids = new();
    private readonly RuntimeMeshCache _runtimeMeshes = new();
    private readonly ShadowMap _shadows = new();
    private readonly DirectionalLight _defaultLight = new();   // the light of a scene without one
    private Translucent[] _translucent = new Translucent[64];
    private int _translucentCount;
    private static readonly Comparison<Translucent> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Draw statistics of the last frame.</summary>
    public DrawStats Stats;

    /// <summary>Optional extra drawing inside the 3D pass (debug shapes), in the drawn world.</summary>
    public Action<Camera3D>? DrawExtra3D { get; set; }

    public bool ShadersOk => _lit.IsValid;

    /// <summary>Opaque shapes cast shadows from the directional light (when the shadow map could be made).</summary>
    public bool Shadows { get; set; } = true;

    public void Draw(PresentationScene scene, in CameraView view, int width, int height)
    {
        Stats = default;
        var light = FrameLight.From(scene.Light ?? _defaultLight);
        bool shadows = Shadows && _shadows.IsValid && DrawShadowMap(scene, light);

        var sky = scene.Sky;
        var top = sky?.TopColor ?? new Kestrel.Platform.Color(0x8E / 255f, 0xD1 / 255f, 0xFC / 255f);
        var horizon = sky?.HorizonColor ?? new Kestrel.Platform.Color(0xE8 / 255f, 0xF6 / 255f, 0xFF / 255f);
        ClearBackground(horizon.ToRaylib());
        DrawRectangleGradientV(0, 0, width, height, top.ToRaylib(), horizon.ToRaylib());

        var camera = DrawnCamera.From(view, width / (float)Math.Max(1, height));
        Rlgl.SetClipPlanes(view.Near, view.Far);
        BeginMode3D(camera);
        _lit.SetLight(light.Direction, light.Color, light.Sky, light.Ground, camera.Position);
        _lit.SetShadows(shadows ? _shadows : null);

        Vec3 camPos = view.Position;
        Vec3 camFwd = view.ForwardUnit;
        _translucentCount = 0;

        var meshes = scene.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.ShouldDraw) continue;
            if (m.Material is { IsTranslucent: true }) { Queue(Kind.Mesh, i, m.Node.Position, camPos, camFwd); continue; }
            DrawShape(m);
        }

        var runtime = scene.RuntimeMeshes;
        for (int i = 0; i < runtime.Count; i++)
        {
            var r = runtime[i];
            if (!r.ShouldDraw) continue;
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
            PolylineDrawer.Draw(p, camera.Position, light);
            Stats.Polylines++;
        }
        if (anyOpaqueLine) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }

        DrawExtra3D?.Invoke(camera);

        if (_translucentCount > 0) DrawTranslucent(scene, camera, light);
        _fluids.Draw(scene.Fluids, camera);
        DrawParticles(scene.Emitters, camera);

        EndMode3D();
        if (shadows) LitShader.EndShadows();
        _runtimeMeshes.EndFrame();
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
            DrawMesh(_shapes[m.Shape], _shadows.DepthMaterial, Matrix4x4.Transpose(WorldMirror.Transform(m.Node.LocalToWorld)));
        }
        _shadows.End();
        return true;
    }

    private void Queue(Kind kind, int index, Vec3 centre, Vec3 camPos, Vec3 camFwd)
    {
        if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
        _translucent[_translucentCount++] = new Translucent { Kind = kind, Index = index, Depth = Vec3.Dot(centre - camPos, camFwd) };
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
                case Kind.Mesh: DrawShape(scene.Meshes[t.Index]); break;
                case Kind.RuntimeMesh: DrawRuntime(scene.RuntimeMeshes[t.Index]); break;
                case Kind.Polyline:
                    Rlgl.DisableBackfaceCulling();
                    PolylineDrawer.Draw(scene.Polylines[t.Index], camera.Position, light);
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

    private void DrawShape(MeshRenderer m)
    {
        var material = m.Material;
        var color = material?.Color ?? NeutralGrey;
        var emission = material?.Emission ?? Kestrel.Platform.Color.Black;
        _lit.SetSurface(color.ToRaylib(), emission.ToRaylib(), material?.Unlit ?? false);
        Matrix4x4 drawn = WorldMirror.Transform(m.Node.LocalToWorld);
        DrawMesh(_shapes[m.Shape], _lit.Material, Matrix4x4.Transpose(drawn));
        Stats.Meshes++;
    }

    private void DrawRuntime(RuntimeMeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh is null || !_runtimeMeshes.TryGet(mesh, out var gpu)) return;
        var material = r.Material;
        var color = material?.Color ?? NeutralGrey;
        var emission = material?.Emission ?? Kestrel.Platform.Color.Black;
        bool unlit = material?.Unlit ?? mesh.Normals.Length == 0;
        _lit.SetSurface(color.ToRaylib(), emission.ToRaylib(), unlit);
        Matrix4x4 drawn = WorldMirror.Transform(r.Node.LocalToWorld);
        if (r.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        DrawMesh(gpu, _lit.Material, Matrix4x4.Transpose(drawn));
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
        _particles.Dispose();
        _fluids.Dispose();
        _shapes.Dispose();
        _lit.Dispose();
    }
}

/// <summary>Counts of what the last frame drew.</summary>
internal struct DrawStats
{
    public int Meshes;
    public int Polylines;
    public int RuntimeMeshes;
    public int Particles;
    public int Translucent;
}
