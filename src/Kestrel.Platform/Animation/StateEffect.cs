namespace Kestrel.Platform.Animation;

/// <summary>What a <see cref="StateClip"/> does to its controller's node while it plays.</summary>
public enum StateEffect
{
    None,

    /// <summary>Sets the alpha of the first <see cref="IAlphaTarget"/> on the node (a UI canvas group).</summary>
    Alpha,

    /// <summary>Multiplies the node's local scale, as it was when the effect first ran, uniformly.</summary>
    Scale,
}
