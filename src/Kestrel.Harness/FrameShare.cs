namespace Kestrel.Harness;

/// <summary>The part of the measured frames' time spent in one place, from 0 to 1.</summary>
public readonly record struct FrameShare(string Label, double Fraction);
