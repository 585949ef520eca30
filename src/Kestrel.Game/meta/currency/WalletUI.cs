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
    [NotCloned] private SequenceHandle _countUp;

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
        StopSequence(_countUp);
        _countUp = default;
        if (CountUpTime > 0f && amount > from && Engine is not null && Node.ActiveInHierarchy)
            _countUp = StartSequence(CountUp(from, amount));
        else
            Write(amount);
    }

    private IEnumerator<Wait> CountUp(int from, int to)
    {
        float start = Engine!.Time.Time;
        float t;
        while ((t = (Engine.Time.Time - start) / CountUpTime) < 1f)
        {
            Write(from + (int)((to - from) * t));
            yield return Wait.NextFrame;
        }
        Write(to);
    }

    // A count-up cut short by the screen hiding ends on the balance, not part way.
    protected override void OnDisabled()
    {
        if (!IsSequenceRunning(_countUp)) return;
        StopSequence(_countUp);
        _countUp = default;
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
