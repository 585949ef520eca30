using Kestrel.Ecs;
using Kestrel.Platform;
using UICoreECS;

namespace Modules.Currency;

/// <summary>Displays one wallet's balance on a screen.</summary>
public sealed class WalletUI : AUIEntity
{
    public WalletType Wallet;
    public TextLabel? Text;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.NewEntity().Get<WalletUIView>().View = this;
    }
}
