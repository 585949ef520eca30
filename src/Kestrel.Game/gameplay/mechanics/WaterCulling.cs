using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Authored on water objects; nothing looks it up and it takes no part in the water rules.</summary>
public sealed class WaterCulling : SceneBehaviour;
