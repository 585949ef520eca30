using System.Globalization;
using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Currency;

/// <summary>Displays one wallet's balance on a screen.</summary>
public sealed class WalletUI : AUIEntity
{
    public WalletType Wallet;
    public TextLabel? Text;

    /// <summary>Seconds a rise of the balance takes to count up on screen; 0 writes it at once.</summary>
    public float CountUpTime;

    // The amount last written, so that a redraw of an unchanged balance formats nothing.
    [NotCloned] private int _written;
    [NotCloned] private bool _hasWritten;

    // A count-up under way, stepped by this display's update (no sequence, so a win's payout allocates nothing).
    [NotCloned] private bool _counting;
    [NotCloned] private int _countFrom;
    [NotCloned] private float _countStart;

    /// <summary>
    /// Shows <paramref name="amount"/> in decimal unless it is already shown; a rise counts up over
    /// <see cref="CountUpTime"/> from what was shown (from 0 the first time).
    /// </summary>
    public void Draw(int amount)
    {
        if (Text is null || (_hasWritten && amount == _written)) return;
        int from = _hasWritten ? _written : 0;
        _written = amount;
        _hasWritten = true;
        _counting = false;
        if (CountUpTime > 0f && amount > from && Engine is not null && Node.ActiveInHierarchy)
        {
            _counting = true;
            _countFrom = from;
            _countStart = Engine.Time.Time;
            Write(from);
        }
        else
        {
            Write(amount);
        }
    }

    protected override void OnUpdate()
    {
        if (!_counting) return;
        float t = (Engine!.Time.Time - _countStart) / CountUpTime;
        if (t < 1f)
        {
            Write(_countFrom + (int)((_written - _countFrom) * t));
            return;
        }
        _counting = false;
        Write(_written);
    }

    // A count-up cut short by the screen hiding ends on the balance, not part way.
    protected override void OnDisabled()
    {
        if (!_counting) return;
        _counting = false;
        Write(_written);
    }

    private void Write(int amount)
    {
        if (Text is not null) Text.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.NewEntity().Get<WalletUIView>().View = this;
    }
}
