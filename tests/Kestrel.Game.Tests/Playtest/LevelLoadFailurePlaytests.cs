using System.Text.RegularExpressions;
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.LevelSpawner;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// A level of the list that does not load: the loading view says so and offers Retry and Skip, clicked as the
/// player clicks them, in a copy of the shipped content whose list starts with a broken level.
/// </summary>
public sealed class LevelLoadFailurePlaytests : IDisposable
{
    private const string Broken = "levels/broken_level";
    // The list's first level, which the broken one goes in front of.
    private static readonly string Next = ShippedLevels.Keys[0];
    private readonly ContentCopy _content = new();
    private readonly LevelRun _run;

    public LevelLoadFailurePlaytests()
    {
        try
        {
            _content.Write(Broken + ".json", """{ "name": "broken_level", "components": [ { "type": "NoSuchBehaviour" } ] }""");
            _content.Replace("config/levels.json", Regex.Escape($"\"{Next}\""), $"\"{Broken}\", \"{Next}\"");
            _run = new LevelRun(0, new SessionOptions { ContentRoot = _content.Root });
            Assert.True(_run.RunUntil(_ => ErrorShown, 300), "the loading view never said the level could not be loaded");
            _run.Step();
        }
        catch
        {
            // A failed set-up is not disposed by the runner.
            _content.Dispose();
            throw;
        }
    }

    public void Dispose() => _content.Dispose();

    private AnimatedLevelLoadingView View => _run.Engine.FindComponent<AnimatedLevelLoadingView>(includeInactive: true)
        ?? throw new InvalidOperationException("The game scene has no loading view.");

    private bool ErrorShown =>
        _run.Engine.FindComponent<AnimatedLevelLoadingView>(includeInactive: true)?._errorText?.Text == KeyedLevelSpawner.PlayerErrorMessage;

    private int FailuresLogged => _run.Engine.Log.Recent.Count(e => e.Level == LogLevel.Error && e.Message.Contains("FailedAdress: " + Broken, StringComparison.Ordinal));

    [Fact]
    public void A_failed_level_stays_on_the_loading_view_with_Retry_and_Skip()
    {
        _run.RunSeconds(1f);
        Assert.True(ErrorShown);
        Assert.True(View._retryButton!.Node.ActiveInHierarchy, "no Retry button");
        Assert.True(View._skipButton!.Node.ActiveInHierarchy, "no Skip button");
        Assert.Equal(1, FailuresLogged);
        Assert.False(_run.Probe!.LevelShown);
    }

    [Fact]
    public void Retry_loads_the_same_level_again()
    {
        Click(View._retryButton!);
        _run.RunSeconds(1f);
        Assert.Equal(2, FailuresLogged);
        Assert.True(ErrorShown, "the second failure is not shown");

        // Mended in the meantime, the level comes up on the next Retry and the game goes on as usual.
        _content.Write(Broken + ".json", _content.Read(Next + ".json"));
        Click(View._retryButton!);
        _run.ReachStartScreen();
        Assert.Equal("", View._errorText!.Text);
        Assert.False(View._retryButton!.Node.ActiveInHierarchy, "Retry stays up over the level");
        Assert.Equal(Broken, SpawnedLevel());
        Assert.Equal(0, _run.Engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1));
    }

    [Fact]
    public void Skip_goes_on_to_the_next_level_without_a_reward_and_stores_it()
    {
        long coins = Coins();
        Click(View._skipButton!);
        _run.ReachStartScreen();
        _run.TapToStart();
        Assert.True(_run.Probe!.Playing);
        Assert.Equal(Next, SpawnedLevel());
        Assert.Equal(1, _run.Engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1));
        Assert.Equal(coins, Coins());
        Assert.Equal(1, FailuresLogged);
        Assert.False(View._skipButton!.Node.ActiveInHierarchy, "Skip stays up over the level");
    }

    /// <summary>The key of the level in place.</summary>
    private string? SpawnedLevel()
    {
        var spawned = _run.World!.GetFilter<Filter<KeyedLevelAsset, AssetSpawnedTag>>();
        Assert.Equal(1, spawned.GetEntitiesCount());
        return spawned.Get1(0).TargetAddres;
    }

    private long Coins() => _run.Engine.Prefs.GetInt("c_wallet_0", 0);

    private void Click(UiButton button)
    {
        var rect = button.Node.GetComponent<UiRect>()!.Rect;
        _run.Pointer.Press(rect.Min + new Vec2(rect.Width, rect.Height) * 0.5f);
        _run.Step();
        _run.Pointer.Release();
        _run.Step();
    }
}
