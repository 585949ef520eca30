using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Kestrel;

/// <summary>A coin that spins until collected.</summary>
public sealed class CoinTemplate : ViewElement
{
    private static readonly Vec3 SpinTarget = new(90f, 360f, 0f);

    public int _ammount = 10;

    /// <summary>Seconds per spin.</summary>
    public float _roatationSpeed = 2.5f;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        entity.Get<Coin>().CoinsAmmount = _ammount;
        if (Node.ChildCount == 0 || Engine is not { } engine) return;
        engine.Tweens.Rotate(Node.GetChild(0), SpinTarget, _roatationSpeed)
            .SetLoops(-1, LoopType.Incremental)
            .SetEase(Ease.Linear);
    }
}
