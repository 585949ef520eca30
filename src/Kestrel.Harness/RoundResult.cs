namespace Kestrel.Harness;

/// <summary>How a played round ended.</summary>
public enum RoundResult
{
    /// <summary>Still being played when the session stopped watching.</summary>
    Undecided,
    Won,
    Lost,
}
