namespace Kestrel.Platform.Animation;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,

    /// <summary>Play again from where the previous loop ended, by the same change (a spin keeps spinning).</summary>
    Incremental,

    /// <summary>Play backwards to the start, then forwards again.</summary>
    Yoyo,
}
