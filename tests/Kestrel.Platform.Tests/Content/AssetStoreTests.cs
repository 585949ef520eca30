/*
 * Checks the life of an asset handle, from LoadAsync through Update to Release and unloading. A
 * load is only completed by a later Update or by WaitForPending, whether or not the store works
 * synchronously. Handles keep their assets, and whatever those reference, in the loader's cache
 * until UnloadUnused finds no live handle. The tests share a fixture of small JSON files and a log
 * in which failures must appear.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Content;

public sealed class AssetStoreTests : IDisposable
{
    /// <summary>
    /// level_001 refers to materials/stone, which gives the unloading test a dependency. In
    /// levels/broken the scale is a string instead of three numbers.
    /// </summary>
    private readonly ContentFixture _content = new(new Dictionary<string, string>
    {
        ["levels/level_001"] = """{ "name": "Level", "components": [ { "type": "Spinner", "Material": "materials/stone" } ] }""",
        ["levels/level_002"] = """{ "name": "Level2" }""",
        ["levels/broken"] = """{ "name": "Broken", "scale": "big" }""",
        ["materials/stone"] = """{ "type": "Material", "color": "#808080" }""",
    });

    private readonly Log _log = new(echoToConsole: false);

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
    }

    private AssetStore NewStore(bool synchronous) => new(_content.Loader, _log) { Synchronous = synchronous };

    [Fact]
    public void A_load_stays_in_progress_until_the_next_update_then_succeeds()
    {
        var store = NewStore(synchronous: true);
        var completed = new List<AssetHandle>();

        var handle = store.LoadAsync<NodeTemplate>("levels/level_001");
        // Attached after the load was asked for, yet not too late: even a synchronous store waits
        // for Update before it completes a handle.
        handle.Completed += completed.Add;

        Assert.Equal(AssetStatus.InProgress, handle.Status);
        Assert.InRange(handle.PercentComplete, 0f, 0.99f);
        Assert.Null(handle.Result);
        Assert.Equal(1, store.PendingCount);

        store.Update();

        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.PercentComplete);
        Assert.Equal("Level", handle.Result!.Prototype.Name);
        Assert.Same(handle, Assert.Single(completed));
        // A second Update must not raise Completed again.
        store.Update();
        Assert.Single(completed);
        Assert.Equal(0, store.PendingCount);
    }

    [Fact]
    public void A_background_load_completes_through_the_pump()
    {
        var store = NewStore(synchronous: false);
        var first = store.LoadAsync("levels/level_001");
        var second = store.LoadAsync("levels/level_001");
        Assert.Equal(AssetStatus.InProgress, first.Status);

        Assert.True(store.WaitForPending(TimeSpan.FromSeconds(10)));

        Assert.Equal((AssetStatus.Succeeded, AssetStatus.Succeeded), (first.Status, second.Status));
        // Two loads of one key share a single result object.
        Assert.Same(first.Result, second.Result);
    }

    [Theory]
    [InlineData("levels/missing", "levels/missing.json: asset \"levels/missing\" not found")]
    [InlineData("levels/broken", "levels/broken.json: $.scale: expected [x, y, z] (3 numbers), found string \"big\"")]
    [InlineData("materials/stone", "expected a NodeTemplate, found a Material")]
    public void A_missing_or_broken_key_fails_with_the_loader_message_and_logs_it(string key, string fragment)
    {
        var store = NewStore(synchronous: true);
        var handle = store.LoadAsync<NodeTemplate>(key);
        store.Update();

        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Null(handle.Result);
        Assert.Contains(fragment, handle.Error, StringComparison.Ordinal);
        Assert.True(_log.Contains(LogLevel.Error, fragment));
        Assert.True(_log.Contains(LogLevel.Error, key));
    }

    [Fact]
    public void Unloading_keeps_assets_with_live_handles_and_what_they_reference()
    {
        var store = NewStore(synchronous: true);
        var a = store.LoadAsync("levels/level_001");
        var b = store.LoadAsync("levels/level_001");
        var other = store.LoadAsync("levels/level_002");
        store.Update();

        other.Release();
        // Only level_002 goes. The stone has no handle of its own but is still referenced by the
        // live level_001.
        Assert.Equal(1, store.UnloadUnused());
        Assert.False(_content.Loader.IsCached("levels/level_002"));
        Assert.True(_content.Loader.IsCached("materials/stone"));

        a.Release();
        // Releasing twice counts once. If it counted twice, it would use up b's claim and unload a
        // level still in use.
        a.Release();
        Assert.Equal(0, store.UnloadUnused());
        Assert.True(_content.Loader.IsCached("levels/level_001"));

        b.Release();
        Assert.Null(b.Result);
        // The level and the stone it referenced go together, hence 2.
        Assert.Equal(2, store.UnloadUnused());
        Assert.Empty(_content.Loader.CachedKeys);
        Assert.Empty(store.LiveKeys);
        store.CollectIncremental(100_000_000);
    }

    [Fact]
    public void A_handle_released_while_loading_completes_without_a_result()
    {
        var store = NewStore(synchronous: true);
        var handle = store.LoadAsync("levels/level_002");
        handle.Release();
        store.Update();
        // The load itself still counts as succeeded, but a released handle gets no result and
        // keeps no key alive.
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Null(handle.Result);
        Assert.Empty(store.LiveKeys);
    }

    [Fact]
    public void A_store_without_a_loader_fails_its_loads()
    {
        var store = new AssetStore { Log = _log, Synchronous = true };
        var handle = store.LoadAsync("levels/level_001");
        // The missing loader shows up as a failed handle after Update, not as an exception from
        // LoadAsync.
        store.Update();
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains("no content loader", handle.Error, StringComparison.Ordinal);
    }
}
