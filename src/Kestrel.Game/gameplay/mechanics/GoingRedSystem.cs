using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.LevelSpawner;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Bodies touched by lava fade from white to red: green and blue fall together until green reaches the
/// configured level, then the final red material goes on. Each renderer fades its own copy of the fading
/// material, made while the level loads, so bodies never fade one another, the material asset never changes
/// and heating allocates nothing.
/// </summary>
public sealed class GoingRedSystem(GoingRedConfig? config) : IRunSystem
{
    private Filter<LavaSensor, MayGoingRed> _heated = null!;
    private Filter<MayGoingRed> _bodies = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private TimeService _time = null!;
    private readonly GoingRedConfig? _config = config;
    private readonly Dictionary<MeshRenderer, Material> _copies = new(ReferenceEqualityComparer.Instance);

    public GoingRedConfig? Config => _config;

    public void Run()
    {
        if (!_levelSpawned.IsEmpty()) MakeCopies();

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

    // In the level's loading frame: every renderer's own copy of its fading material.
    private void MakeCopies()
    {
        _copies.Clear();
        foreach (var i in _bodies)
        {
            ref var red = ref _bodies.Get1(i);
            if (red.Renderers is not { } renderers) continue;
            foreach (var r in renderers)
            {
                if (r is null || _copies.ContainsKey(r)) continue;
                var copy = red.GoingRedMaterial?.Clone() ?? new Material();
                copy.Name = (red.GoingRedMaterial?.Name ?? copy.Name) + " (Instance)";
                _copies[r] = copy;
            }
        }
    }

    private void Begin(ref MayGoingRed red)
    {
        red.GoingRed = true;
        if (red.Renderers is not { } renderers) return;
        foreach (var r in renderers)
        {
            if (r is null || !r.IsAlive) continue;
            if (_copies.TryGetValue(r, out var copy))
            {
                r.Material = copy;
                copy.Color = Color.White;
                continue;
            }
            // A body that came after the level loaded makes its copy now.
            r.Material = red.GoingRedMaterial;
            r.GetInstancedMaterial().Color = Color.White;
        }
    }

    private void Fade(ref MayGoingRed red, float d, float target)
    {
        // Every renderer of a body fades in step, so the first one that is left tells how far the fade is.
        if (FirstFading(red.Renderers) is { } first && FadingCopy(first).Color is var c && c.G > target)
        {
            var next = new Color(c.R, c.G - d, c.B - d, c.A);
            foreach (var r in red.Renderers!)
                if (r is not null && r.IsAlive) FadingCopy(r).Color = next;
            return;
        }

        if (red.Renderers is { } renderers)
            foreach (var r in renderers)
                if (r is not null && r.IsAlive) r.Material = red.RedMaterial;
        red.AlreadyRed = true;
        red.GoingRed = false;
    }

    private Material FadingCopy(MeshRenderer r) => _copies.TryGetValue(r, out var copy) ? copy : r.GetInstancedMaterial();

    private static MeshRenderer? FirstFading(List<MeshRenderer>? renderers)
    {
        if (renderers is null) return null;
        foreach (var r in renderers)
            if (r is not null && r.IsAlive) return r;
        return null;
    }
}
