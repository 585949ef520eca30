namespace Kestrel.Platform;

/// <summary>How a file being compiled reaches the other files it references, as part of the same load.</summary>
internal interface IAssetSource
{
    /// <summary>The asset for <paramref name="key"/>; a missing file is reported at <paramref name="from"/>'s position.</summary>
    object LoadDependency(string key, JsonContext from);

    /// <summary>The compiled node file for <paramref name="key"/> (a nested prefab).</summary>
    NodeFilePlan LoadNodeFile(string key, JsonContext from);
}
