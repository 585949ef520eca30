namespace Kestrel.Platform.Content;

/// <summary>How a file being compiled reaches the other files and the types it names, as part of the same load.</summary>
internal interface IAssetSource
{
    /// <summary>The asset for <paramref name="key"/>; a missing file is reported at <paramref name="from"/>'s position.</summary>
    object LoadDependency(string key, JsonContext from);

    /// <summary>The compiled node file for <paramref name="key"/> (a nested prefab).</summary>
    NodeFilePlan LoadNodeFile(string key, JsonContext from);

    /// <summary>The type content names <paramref name="name"/>; false with a message saying why not.</summary>
    bool TryResolveType(string name, out Type type, out string error);

    /// <summary>The instance of an asset that this load has already pulled in (building from a plan).</summary>
    object LoadedAsset(string key);
}
