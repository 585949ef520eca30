using Kestrel.Ecs;
using Kestrel.Platform;
using Modules.Kestrel.Interactions;
using Modules.UPhysics;

namespace Modules.Kestrel.Systems;

/// <summary>A lethal object landing on the princess from a non-default layer kills her.</summary>
/// <param name="vibroEnabled">Whether haptics may play (the vibration setting).</param>
public sealed class CrushProcessing(Func<bool> vibroEnabled) : IRunSystem
{
    private const int DefaultLayer = 0;

    private readonly Filter<Princess, Collidied>.Exclude<DestroyedDummyTag> _filter = null!;
    private readonly Engine _engine = null!;
    private readonly Func<bool> _vibroEnabled = vibroEnabled ?? throw new ArgumentNullException(nameof(vibroEnabled));

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref var contact = ref _filter.Get2(i);
            var toucher = contact.Collision.Collider?.Node ?? contact.Collision.Node;
            if (toucher is null || toucher.Layer == DefaultLayer) continue;
            if (contact.Other.IsNull() || !contact.Other.Has<CanKillByCollide>()) continue;
            _filter.GetEntity(i).Get<Dead>();
            if (_vibroEnabled()) _engine.Haptics.Play(HapticKind.Medium);
        }
    }
}
