/*
 * Tests how the HUD panels turn game state into icons and text. The nested Hud puts the level and
 * bullet drawers in an ECS host with one screen; a test creates its level entity, calls Init, runs
 * a frame, then changes the state and calls Redraw. The collectable panel needs no systems and is
 * called directly.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.UI;

/// <summary>
/// ProgressionInfo.CurrentLevel is static, and xUnit does not run tests of one collection in
/// parallel, so tests sharing it cannot disturb each other.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class HudPanelTests
{
    private sealed class Hud
    {
        public Hud(int icons)
        {
            Host = new EcsTestHost((group, end, _) =>
            {
                group.Add(new LevelInfoDrawer()).Add(new BulletsInfoDrawer());
                // Both signals are cleared in the end group, after the drawers, so each redraw or
                // reset is handled in one frame only.
                end.OneFrame<UICoreECS.UIUpdate>().OneFrame<ResetBulletsInfoSignal>();
            });
            var screen = Host.Engine.CreateNode("Screen");
            Bullets = screen.AddComponent<BulletsInfoPanel>();
            Bullets.Arrows = [.. Enumerable.Range(0, icons).Select(i => Host.Engine.CreateNode("Icon" + i, screen).AddComponent<UiToggle>())];
            Level = screen.AddComponent<LevelInfoPanel>();
            Level._levelNum = screen.AddComponent<TextLabel>();
            ScreenEntity = Host.World.NewEntity();
        }

        public EcsTestHost Host { get; }
        public BulletsInfoPanel Bullets { get; }
        public LevelInfoPanel Level { get; }
        public Entity ScreenEntity { get; }

        /// <summary>
        /// Kept apart from the constructor so that a test can create the level entity first and the
        /// first frame already finds its bullet count.
        /// </summary>
        public void Init()
        {
            Bullets.Init(Host.World, ScreenEntity);
            Level.Init(Host.World, ScreenEntity);
        }

        public Entity LevelEntity(int bullets)
        {
            var e = Host.World.NewEntity();
            e.Get<BulletsInfo>().BulletsAmmount = bullets;
            return e;
        }

        public void Redraw()
        {
            Host.World.NewEntity().Get<UICoreECS.UIUpdate>();
            Host.Frame();
        }

        /// <summary>
        /// Writes one character per icon, in order: "-" for a hidden node, "1" for on and "0" for
        /// off. Five icons with three bullets, one of them spent, read "110--".
        /// </summary>
        public string Icons() => string.Concat(Bullets.toggles.Select(t => !t!.Node.ActiveSelf ? "-" : t.IsOn ? "1" : "0"));
    }

    [Fact]
    public void Reset_fills_the_icons_up_to_the_bullets_and_a_shot_switches_the_spent_one_off()
    {
        var hud = new Hud(5);
        var level = hud.LevelEntity(3);
        hud.Init();
        hud.Host.Frame();
        Assert.Equal("111--", hud.Icons());

        // Going from 3 to 2 switches off the icon at index 2, the count that is left; the hidden
        // icons stay hidden.
        level.Get<BulletsInfo>().BulletsAmmount = 2;
        hud.Redraw();
        Assert.Equal("110--", hud.Icons());
    }

    [Theory]
    [InlineData(-1, "11111")] // no BulletsInfo: counts as 0 bullets left
    [InlineData(7, "11111")]
    [InlineData(4, "11110")]
    public void A_redraw_switches_off_the_icon_at_the_count_left(int bulletsLeft, string expected)
    {
        // All five icons start on. A count of 4 switches off index 4 and gives "11110", while 7
        // lies past the last icon and changes nothing.
        var hud = new Hud(5);
        var level = hud.LevelEntity(5);
        hud.Init();
        hud.Host.Frame();
        // Destroying the entity removes the only BulletsInfo, so the count falls back to 0 and the
        // icon at index 0 goes off.
        if (bulletsLeft < 0) level.Destroy();
        else level.Get<BulletsInfo>().BulletsAmmount = bulletsLeft;
        hud.Redraw();
        Assert.Equal(bulletsLeft < 0 ? "01111" : expected, hud.Icons());
    }

    [Fact]
    public void The_level_text_shows_the_one_based_level()
    {
        // The static index outlives the test, so it is put back even when an assertion fails.
        int saved = ProgressionInfo.CurrentLevel;
        try
        {
            ProgressionInfo.CurrentLevel = 0;
            var hud = new Hud(1);
            hud.Init();
            hud.Host.Frame();
            Assert.Equal("Level 1", hud.Level._levelNum!.Text);
            // The stored index is zero-based, so 4 reads "Level 5", and the text follows only
            // after a redraw is requested.
            ProgressionInfo.CurrentLevel = 4;
            hud.Redraw();
            Assert.Equal("Level 5", hud.Level._levelNum!.Text);
        }
        finally
        {
            ProgressionInfo.CurrentLevel = saved;
        }
    }

    [Fact]
    public void A_collectable_count_equal_to_the_last_leaves_the_text()
    {
        var panel = new SceneNode("P").AddComponent<CollectableInfoPanel>();
        panel.textLabel = panel.Node.AddComponent<TextLabel>();
        panel.textLabel.Text = "authored";
        // A new panel already takes 0 as its last count, so the authored text survives this call.
        panel.UpdateNumText(0);
        Assert.Equal("authored", panel.textLabel.Text);
        panel.UpdateNumText(3);
        // Text set behind the panel's back shows whether the next call writes: an equal count must
        // leave it, a different one must replace it.
        panel.textLabel.Text = "changed elsewhere";
        panel.UpdateNumText(3);
        Assert.Equal("changed elsewhere", panel.textLabel.Text);
        panel.UpdateNumText(4);
        Assert.Equal("4", panel.textLabel.Text);
    }
}
