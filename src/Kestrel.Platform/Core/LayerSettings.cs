namespace Kestrel.Platform.Core;

/// <summary>
/// Names of the 32 layers and which pairs of layers collide. Loaded from content ("config/layers");
/// the built-in defaults name 0 "Default" and 2 "Ignore Raycast" and let every pair collide.
/// </summary>
public sealed class LayerSettings
{
    public const int Count = 32;
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    private readonly string[] _names = new string[Count];
    private readonly uint[] _collides = new uint[Count];

    public LayerSettings()
    {
        for (int i = 0; i < Count; i++)
        {
            _names[i] = "";
            _collides[i] = uint.MaxValue;
        }
        _names[DefaultLayer] = "Default";
        _names[1] = "TransparentFX";
        _names[IgnoreRaycastLayer] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const uint DefaultRaycastLayers = ~(1u << IgnoreRaycastLayer);

    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>Index of the layer with that name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (_names[i].Length > 0 && string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        _names[layer] = name;
    }

    public bool Collides(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> collide (symmetric).</summary>
    public void SetCollides(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        Version++;
    }

    /// <summary>Bit mask of the layers that collide with <paramref name="layer"/>.</summary>
    public uint CollisionMask(int layer) => _collides[layer];

    /// <summary>Grows on every matrix change so that physics can refresh cached contacts.</summary>
    public int Version { get; private set; }

    /// <summary>Mask of the named layers; unknown names are reported.</summary>
    public uint Mask(params string[] names)
    {
        uint mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"Unknown layer \"{n}\".", nameof(names));
            mask |= 1u << l;
        }
        return mask;
    }
}
