using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Bodies touched by lava fade from white to red: green and blue fall together until green reaches the
/// configured level, then the final red material goes on. Each renderer fades its own copy of the fading
/// material, so bodies never fade one another and the material asset never changes.
/// </summary>
public sealed class GoingRedSystem(GoingRedConfig? config) : IRunSystem
{
    private Filter<LavaSensor, MayGoingRed> _heated = null!;
    private Filter<MayGoingRed> _bodies = null!;
    private TimeService _time = null!;
    private readonly GoingRedConfig? _config = config;

    public GoingRedConfig? Config => _config;

    public void Run()
    {
        foreach (var i in _heated)
        {
            if (!_heated.Get1(i).WasInLava) continue;
            ref var red = ref _heated.Get2(i);
            if (red.AlreadyRed || red.GoingRed) continue;
            Begin(ref red);
        }

        float d = (_config?.Speed ?? 0f) * _time.DeltaTime;
        float target = _config?.TargetGB ?? 0f;
        foreach (var i in _bodies)
        {
            ref var red = ref _bodies.Get1(i);
            if (red.GoingRed) Fade(ref red, d, target);
        }
    }

    private static void Begin(ref MayGoingRed red)
    {
        red.GoingRed = true;
        if (red.Renderers is not { } renderers) return;
        foreach (var r in renderers)
        {
            if (r is null || !r.IsAlive) continue;
            r.Material = red.GoingRedMaterial;
            r.GetInstancedMaterial().Color = Color.White;
        }
    }

    private static void Fade(ref MayGoingRed red, float d, float target)
    {
        // Every renderer of a body fades in step, so the first one that is left tells how far the fade is.
        if (FirstFading(red.Renderers) is { } first && first.GetInstancedMaterial().Color is var c && c.G > target)
        {
            var next = new Color(c.R, c.G - d, c.B - d, c.A);
            foreach (var r in red.Renderers!)
                if (r is not null && r.IsAlive) r.GetInstancedMaterial().Color = next;
            return;
        }

        if (red.Renderers is { } renderers)
            foreach (var r in renderers)
                if (r is not null && r.IsAlive) r.Material = red.RedMaterial;
        red.AlreadyRed = true;
        red.GoingRed = false;
    }

    private static MeshRenderer? FirstFading(List<MeshRenderer>? renderers)
    {
        if (renderers is null) return null;
        foreach (var r in renderers)
            if (r is not null && r.IsAlive) return r;
        return null;
    }
}
