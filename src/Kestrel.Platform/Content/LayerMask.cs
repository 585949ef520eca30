using Kestrel.Platform.Core;
namespace Kestrel.Platform.Content;

/// <summary>
/// A set of layer indices as 32 bits (bit i = layer i). Authored as a list of layer names or an integer.
/// Converts to and from <see cref="uint"/> so it can be handed to ray and overlap queries as is.
/// </summary>
public readonly record struct LayerMask(uint Value)
{
    public static LayerMask None => new(0);
    public static LayerMask Everything => new(uint.MaxValue);

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public static LayerMask DefaultRaycastLayers => new(LayerSettings.DefaultRaycastLayers);

    public bool Contains(int layer) => (uint)layer < LayerSettings.Count && (Value & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(Value | (1u << layer));

    public static implicit operator uint(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(uint value) => new(value);

    public override string ToString() => "0x" + Value.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}
