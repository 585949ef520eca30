namespace Kestrel.Platform;

public enum AssetStatus { InProgress, Succeeded, Failed }

/// <summary>Loads content by key off the frame and hands results over on the main thread.</summary>
public sealed class AssetStore
{
}
