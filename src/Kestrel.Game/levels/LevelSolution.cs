using Kestrel.Platform.Content;

namespace Modules.LevelSpawner;

/// <summary>
/// The best play the solver found for a level, kept beside it as "&lt;level&gt;.solution": the drags in the
/// order they are fired, each "(dx,dy)" in pixels of a 1280x720 screen with y up. Tools replay it; the game
/// itself never reads it.
/// </summary>
[ConfigAsset]
public sealed class LevelSolution
{
    public const string KeySuffix = ".solution";

    public List<string> Shots = [];

    /// <summary>Plays the search needed to find the shots.</summary>
    public int Tries;

    /// <summary>The asset key of the solution of level <paramref name="levelKey"/>.</summary>
    public static string KeyOf(string levelKey) => levelKey + KeySuffix;
}
