using System.Globalization;
using Kestrel.Ecs;
using Kestrel.Platform.Services;

namespace Modules.Currency;

/// <summary>One persisted balance. Every set saves at once and, with a world, announces the change.</summary>
public sealed class Wallet
{
    public const string WALLET_SAVE_KEY = "c_wallet_";

    private int _amount;
    private readonly int _id;
    private World? _world;
    private readonly PrefsStore _prefs;
    private readonly string _key;

    public Wallet(World world, int id, PrefsStore prefs) : this(id, prefs) => _world = world;

    public Wallet(int id, PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _id = id;
        _prefs = prefs;
        _key = WALLET_SAVE_KEY + id.ToString(CultureInfo.InvariantCulture);
    }

    public int ID => _id;

    /// <summary>The persistent store key of this wallet.</summary>
    public string SaveKey => _key;

    public int Amount
    {
        get => _amount;
        set
        {
            _amount = value;
            // A world left behind by an unloaded scene gets no signal.
            if (_world is { IsAlive: true } world) world.NewEntity().Get<CurrencyChangedSignal>();
            Save();
        }
    }

    public void Save()
    {
        _prefs.SetInt(_key, _amount);
        _prefs.SaveAtFrameEnd();
    }

    public void Load() => _amount = _prefs.GetInt(_key, 0);

    /// <summary>Moves the whole balance into <paramref name="target"/> (two saves, two signals).</summary>
    public void TransitAll(Wallet target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Amount = target.Amount + _amount;
        Amount = 0;
    }

    public void SetWorld(World world) => _world = world;
}
