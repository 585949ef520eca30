using Kestrel.Ecs;
using Modules.Kestrel;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Asks for the death of every body whose sensor lava has touched: no push, no throw, no blood.</summary>
public sealed class DummyLavaProcessing : IRunSystem
{
    private Filter<TargetDummy, LavaSensor> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            if (!_filter.Get2(i).WasInLava) continue;
            ref var kill = ref _filter.GetEntity(i).Get<DoKillDummy>();
            kill.Source = Vec3.Zero;
            kill.KillForce = 0f;
            kill.ThrowRagdoll = false;
            kill.Bleed = false;
        }
    }
}
