using System.Globalization;
using Kestrel.Ecs;
using Kestrel.Platform;
using UICoreECS;

namespace Modules.Currency;

/// <summary>Displays one wallet's balance on a screen.</summary>
public sealed class WalletUI : AUIEntity
{
    public WalletType Wallet;
    public TextLabel? Text;

    // The amount last written, so that a redraw of an unchanged balance formats nothing.
    [NotCloned] private int _written;
    [NotCloned] private bool _hasWritten;

    /// <summary>Writes <paramref name="amount"/> in decimal unless it is already shown.</summary>
    public void Draw(int amount)
    {
        if (Text is null || (_hasWritten && amount == _written)) return;
        Text.Text = amount.ToString(CultureInfo.InvariantCulture);
        _written = amount;
        _hasWritten = true;
    }

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.NewEntity().Get<WalletUIView>().View = this;
    }
}
