/*
 * Builds the HUD's systems and panels by hand, without an engine, and checks that running them
 * allocates no memory once warm. The systems are initialised first, then the panels are bound to
 * the same world, and only then do frames run. One unmeasured batch of redraws comes before the
 * measured rounds, which mix idle frames with redraws of unchanged values.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.Currency;
using Modules.Kestrel;
using Modules.Kestrel.UI;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.UI;

// Reads the level index, which other tests of the collection set.
[Collection(ContainerStaticsCollection.Name)]
public sealed class HudAllocationTests
{
    [Fact]
    public void Ui_and_hud_frames_allocate_nothing_when_idle_or_redrawing_unchanged_values()
    {
        var world = new World();
        var wallets = new WalletsFacade(3, world, new PrefsStore());
        var root = new SystemGroup(world).Inject(new Kestrel.Game.Core.TimeService()).Inject(wallets, typeof(WalletsFacade));
        // EndFrame is added last because it clears the one-frame components: placed earlier, it
        // would remove a UIUpdate before the drawers had seen it.
        root.Add(new SystemGroup(world, "UICore").OneFrame<ScreenUpdateTag>().Add(new ScreenSwitchSystem(new ScreensCollection(), null)))
            .Add(new KillCounterSystem())
            .Add(new LevelInfoDrawer()).Add(new BulletsInfoDrawer()).Add(new TutorialController()).Add(new StarsInfoDrawer())
            .Add(new WalletUISystem())
            .Add(new SystemGroup(world, "EndFrame").OneFrame<UIUpdate>().OneFrame<ResetBulletsInfoSignal>().OneFrame<CurrencyChangedSignal>());
        root.Init();

        var node = new SceneNode("Hud");
        var screen = world.NewEntity();
        var bullets = node.AddComponent<BulletsInfoPanel>();
        bullets.Arrows = [.. Enumerable.Range(0, 10).Select(i => new SceneNode("I" + i).AddComponent<UiToggle>())];
        bullets.Init(world, screen);
        var level = node.AddComponent<LevelInfoPanel>();
        level._levelNum = node.AddComponent<TextLabel>();
        level.Init(world, screen);
        var kills = node.AddComponent<KillInfoPanel>();
        kills.Init(world, screen);
        var wallet = node.AddComponent<WalletUI>();
        wallet.Text = node.AddComponent<TextLabel>();
        wallet.Init(world, screen);
        world.NewEntity().Get<BulletsInfo>().BulletsAmmount = 5;

        void Frames(bool redraw)
        {
            for (int f = 0; f < 50; f++)
            {
                // The request lasts a single frame, so a redraw batch has to post a new one before
                // each run.
                if (redraw) world.NewEntity().Get<UIUpdate>();
                root.Run();
            }
        }

        // First-time costs, such as building the texts, fall in this batch and stay out of the
        // measurement.
        Frames(redraw: true);
        // One round is 100 frames, 50 idle and 50 redrawing.
        Assert.Equal(0, SteadyState.BytesPerRound(() =>
        {
            Frames(redraw: false);
            Frames(redraw: true);
        }));
        // Panels that never drew would allocate nothing either, so the texts prove that the
        // drawers did their work. The number is left open because the level index is shared static
        // state.
        Assert.StartsWith("Level ", level._levelNum.Text, StringComparison.Ordinal);
        Assert.Equal("0", wallet.Text.Text);
    }
}
