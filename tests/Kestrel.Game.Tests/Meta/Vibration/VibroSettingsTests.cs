/*
 * Covers the vibration setting and its switch button. Constructing VibroSettings reads the prefs
 * and also sets the static VibroEnabled, which outlives the instance and is what the button test
 * reads. A press flips that value, saves it, swaps the two views and enlarges the button for a
 * moment.
 */
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Vibration;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Meta.Vibration;

[Collection(ContainerStaticsCollection.Name)]
public sealed class VibroSettingsTests
{
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 0)]
    public void Stored_value_1_or_none_is_on_and_a_save_writes_1_or_0(int? stored, bool on, int saved)
    {
        var prefs = new PrefsStore();
        // With null the key stays absent, which must count as on.
        if (stored is int v) prefs.SetInt(VibroSettings.VIBRO_KEY, v);
        var settings = new VibroSettings(prefs);
        Assert.Equal(on, settings.IsEnabled);
        Assert.Equal(on, VibroSettings.VibroEnabled);
        settings.Save();
        // Saving normalises the value: a stored 2 reads as off and is written back as 0.
        Assert.Equal(saved, prefs.GetInt(VibroSettings.VIBRO_KEY));
    }

    [Fact]
    public void Pressing_the_switch_twice_returns_to_the_start_and_pops_the_button()
    {
        var host = EcsTestHost.With();
        var engine = host.Engine;
        // The switch is per game thread: start from what a fresh game's prefs give, whatever ran before here.
        _ = new VibroSettings(engine.Prefs);
        var node = engine.CreateNode("Vibro");
        // Inactive until both views are assigned, so the button shows the right one as soon as it
        // is activated.
        node.SetActive(false);
        var button = node.AddComponent<VibroSwitchButton>();
        button._activeView = engine.CreateNode("On", node);
        button._inActiveView = engine.CreateNode("Off", node);
        node.SetActive(true);
        Assert.True(VibroSettings.VibroEnabled);
        Assert.Equal((true, false), (button._activeView.ActiveSelf, button._inActiveView.ActiveSelf));

        engine.NotifyPointerDown(node, new PointerEvent(Vec2.Zero));
        Assert.False(VibroSettings.VibroEnabled);
        // The -1 default proves that the press really wrote a 0.
        Assert.Equal(0, engine.Prefs.GetInt(VibroSettings.VIBRO_KEY, -1));
        Assert.Equal((false, true), (button._activeView.ActiveSelf, button._inActiveView.ActiveSelf));
        // No frame has run since the press, so the enlargement is immediate; it must be gone 15
        // frames later.
        Assert.Equal(1.1f, node.LocalScale.X, 3);
        host.Frame(15);
        Assert.Equal(1f, node.LocalScale.X, 3);

        engine.NotifyPointerDown(node, new PointerEvent(Vec2.Zero));
        Assert.True(VibroSettings.VibroEnabled);
        Assert.Equal(1, engine.Prefs.GetInt(VibroSettings.VIBRO_KEY, -1));
    }
}
