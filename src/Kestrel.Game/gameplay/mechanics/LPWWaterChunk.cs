using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Marks a generated chunk of a water surface's mesh so that the surface can find its chunks; no water rule reads it.</summary>
public sealed class LPWWaterChunk : SceneBehaviour;
