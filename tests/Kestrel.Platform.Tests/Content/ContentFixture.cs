/*
 * Backs the content tests with JSON files in a temporary folder. The constructor and Write put
 * files on disk, and Loader reads them through the fixture's own registry and layer settings.
 * Disposing the fixture disposes the folder, so loading must be finished by then.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Content;

/// <summary>Content files written to a temporary folder, with a loader over them.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempDir _dir = new();
    private ContentLoader? _loader;

    public ContentFixture(IReadOnlyDictionary<string, string>? files = null)
    {
        if (files is null) return;
        foreach (var (key, json) in files) Write(key, json);
    }

    public string Root => _dir.Path;

    public static ComponentRegistry NewRegistry() =>
        ComponentRegistry.CreateDefault().RegisterAssembly(typeof(ContentFixture).Assembly);

    public ComponentRegistry Registry { get; } = NewRegistry();

    public LayerSettings Layers { get; } = new();

    /// <summary>
    /// Built on first use and then kept, so repeated reads share one cache.
    /// </summary>
    public ContentLoader Loader => _loader ??= new ContentLoader(Root, Registry, Layers);

    /// <summary>Writes content key <paramref name="key"/> (no extension).</summary>
    public ContentFixture Write(string key, string json)
    {
        _dir.Write(key + ".json", json);
        return this;
    }

    public void Dispose() => _dir.Dispose();
}
