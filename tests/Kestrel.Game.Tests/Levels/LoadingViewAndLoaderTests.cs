/*
 * Tests two components on a bare engine: AnimatedLevelLoadingView, by calling Show, Hide and
 * RecordProgress directly, and ProgressionInfoSaveDataLoader, by stepping a HeadlessRunner once.
 * The loader copies the saved level index into ProgressionInfo and then removes itself, its object
 * or nothing.
 */
using Kestrel.Game.Tests.Flow;
using Modules.LevelSpawner;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Levels;

/// <summary>
/// The loader writes the static ProgressionInfo, so these tests must not run in parallel with
/// others that use it.
/// </summary>
[Collection(ProgressionStaticsCollection.Name)]
public sealed class LoadingViewAndLoaderTests
{
    private static Engine NewEngine() => new(new EngineOptions { LogToConsole = false });

    [Fact]
    public void The_first_show_only_activates_the_view_later_shows_animate()
    {
        var engine = NewEngine();
        var node = engine.CreateNode("Loading");
        var animator = node.AddComponent<AnimationController>();
        var view = node.AddComponent<AnimatedLevelLoadingView>();
        view._animator = animator;
        var bar = engine.CreateNode("Bar", node).AddComponent<UiSlider>();
        view._progress = bar;
        view._hasProgressView = true;
        // Starts above zero so that Show has to reset the bar.
        bar.Value = 0.7f;
        node.SetActive(false);

        view.Show();
        Assert.True(node.ActiveSelf);
        Assert.Equal(0f, bar.Value);
        Assert.True(view.IsShown);

        view.RecordProgress(0.4f);
        Assert.Equal(0.4f, bar.Value);
        view.Hide();
        // IsShown turns false as soon as Hide is called, with no frame in between.
        Assert.False(view.IsShown);
        view.Show();
        Assert.True(view.IsShown);
    }

    [Fact]
    public void Without_a_progress_bar_progress_is_ignored()
    {
        var engine = NewEngine();
        var view = engine.CreateNode("Loading").AddComponent<AnimatedLevelLoadingView>();
        // A slider is assigned but _hasProgressView stays false, and the flag is what decides.
        view._progress = engine.CreateNode("Bar", view.Node).AddComponent<UiSlider>();
        view.RecordProgress(0.9f);
        Assert.Equal(0f, view._progress.Value);
    }

    [Theory]
    [InlineData(AfterLoadAction.RemoveComponent, true, false)]
    [InlineData(AfterLoadAction.DestroyObject, false, false)]
    [InlineData(AfterLoadAction.Nothing, true, true)]
    public void The_save_data_loader_loads_the_index_then_gets_out_of_the_way(AfterLoadAction action, bool objectStays, bool componentStays)
    {
        var runner = new HeadlessRunner(NewEngine());
        var engine = runner.Engine;
        engine.Prefs.SetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, 6);
        ProgressionInfo.CurrentLevel = 0;
        var node = engine.CreateNode("Progress");
        // The node is inactive while the loader is added, so _afterLoad can be set before the
        // component starts; activating it first could load with the default action.
        node.SetActive(false);
        var loader = node.AddComponent<ProgressionInfoSaveDataLoader>();
        loader._afterLoad = action;
        node.SetActive(true);
        runner.Step();

        // The static was 0 and the store held 6, so a 6 here was read from the store.
        Assert.Equal(6, ProgressionInfo.CurrentLevel);
        Assert.Equal(objectStays, node.IsAlive);
        Assert.Equal(componentStays, loader.IsAlive);
    }
}
