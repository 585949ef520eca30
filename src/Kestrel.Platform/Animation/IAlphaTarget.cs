namespace Kestrel.Platform.Animation;

/// <summary>Something a <see cref="StateClip"/> with <see cref="StateEffect.Alpha"/> can fade (0 transparent, 1 opaque).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
