using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Utils.StageComponents;

/// <summary>Spawns an effect where a press on its object meets the scene, as seen from the main camera.</summary>
public sealed class TapFX : SceneBehaviour
{
    public NodeTemplate? Effect;

    /// <summary>
    /// The ray through a screen point (pixels, origin bottom left); by default from the camera that draws
    /// the view. Replaceable for tools and tests.
    /// </summary>
    public Func<Vec2, (Vec3 Origin, Vec3 Direction)>? RayProvider { get; set; }

    protected override void OnPointerDown(in PointerEvent pointer)
    {
        var engine = Engine;
        if (engine is null || Effect is null) return;
        var (origin, direction) = RayProvider?.Invoke(pointer.Position) ?? MainCameraRay(engine, pointer.Position);
        if (!engine.Physics.Raycast(origin, direction, float.PositiveInfinity, LayerSettings.DefaultRaycastLayers, out var hit)) return;
        engine.Instantiate(Effect, hit.Point, Quat.Identity);
    }

    private static (Vec3 Origin, Vec3 Direction) MainCameraRay(Engine engine, Vec2 screen)
    {
        var view = CameraView.Default;
        foreach (var module in engine.Modules)
            if (module is PresentationModule presentation) { view = presentation.Camera.Current; break; }
        return view.ScreenPointToRay(screen, new Vec2(engine.Input.ScreenWidth, engine.Input.ScreenHeight));
    }
}
