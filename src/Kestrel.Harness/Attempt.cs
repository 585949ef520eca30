namespace Kestrel.Harness;

/// <summary>One of the solver's tries: how it ended, the state it reached, and whether every shot was fired.</summary>
internal sealed record Attempt(Outcome Outcome, ulong State, bool AllFired);
