/*
 * Checks the pause panel from inside a running level: Esc or the pause button sets the time scale
 * to 0 and shows an overlay, while the gameplay state stays in the world underneath. Most tests
 * start from InPlay, open the panel, click its buttons through ClickOnOverlay and then read the
 * time scale, the overlays and the bullets left. Overlay is the shared lookup behind OverlayShows,
 * OverlayNode, the clicks and the labels. The persistence test runs no level; it compares two
 * headless hosts opened on the same data folder.
 */
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.EventGroup;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.Shell;
using Modules.UserInput;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>The pause panel over play: what stops while it is up, and what its buttons and keys do.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class PausePlaytests
{
    [Fact]
    public void Esc_stops_time_and_the_aim_and_Esc_again_plays_on_from_where_it_stood()
    {
        var game = InPlay();
        // A bullet has to be in flight before the pause, so that there is something moving whose
        // standstill can be measured.
        Assert.True(game.Run.Fire(new Shot(-60, -20)), "the shot was not taken");
        game.Step(3);
        var bullet = FlyingBullet(game.Run.Engine);

        PressEsc(game);
        Assert.Equal(0f, game.Run.Engine.Time.TimeScale);
        Assert.True(OverlayShows(game, OverlayScreens.Pause), "Esc did not show the pause panel");
        // The position is kept as a value, while bullet remains the live node that is compared
        // with it during and after the pause.
        var frozenAt = bullet.Position;
        float gameTime = game.Run.Engine.Time.Time;
        int bullets = game.BulletsLeft;

        // A press, drag and release beside the panel, as an aim would go: the game never sees the hold.
        game.Run.Pointer.Press(new Vec2(200, 560));
        // The drag runs in 20 steps from (200, 560) to (120, 640). The counts are checked after
        // every frame, so a hold or an aim that lasted a single frame would still be caught.
        for (int i = 1; i <= 20; i++)
        {
            game.Run.Pointer.MoveTo(new Vec2(200 - 4 * i, 560 + 4 * i));
            game.Step();
            Assert.Equal(0, Count<OnScreenHold>(game));
            Assert.Equal(0, Count<AimingEnter>(game) + Count<Aiming>(game));
        }
        game.Run.Pointer.Release();
        // Thirty more frames give a shot wrongly taken on release time to show up in the bullet
        // count.
        game.Step(30);
        Assert.Equal(bullets, game.BulletsLeft);
        Assert.Equal(frozenAt, bullet.Position);
        Assert.Equal(gameTime, game.Run.Engine.Time.Time);
        // Pausing lies over the play state and does not replace it, so exactly one is still there.
        Assert.Equal(1, Count<GamePlayState>(game));

        PressEsc(game);
        Assert.Equal(1f, game.Run.Engine.Time.TimeScale);
        Assert.False(OverlayShows(game, OverlayScreens.Pause), "Esc did not resume");
        game.Step(3);
        Assert.NotEqual(frozenAt, bullet.Position);
        // The drag made under the panel must not turn into a late shot once time runs again.
        game.Step(60);
        Assert.Equal(bullets, game.BulletsLeft);
    }

    [Fact]
    public void The_pause_button_pauses_and_Resume_plays_on()
    {
        var game = InPlay();

        game.ClickOn(MainScreens.Gameplay, "TopBar/Pause");
        Assert.True(OverlayShows(game, OverlayScreens.Pause), "the pause button did not pause");
        Assert.Equal(0f, game.Run.Engine.Time.TimeScale);
        // The panel sits on the overlay layer, so the active main screen is still Gameplay.
        Assert.Equal((int)MainScreens.Gameplay, game.ActiveScreenId());

        ClickOnOverlay(game, OverlayScreens.Pause, "Panel/Resume");
        Assert.False(OverlayShows(game, OverlayScreens.Pause), "Resume did not resume");
        Assert.Equal(1f, game.Run.Engine.Time.TimeScale);
        // A shot that goes through shows that input reaches the level again, which the time scale
        // alone would not.
        game.ShootTheFloor();
    }

    [Fact]
    public void Restart_on_the_pause_panel_plays_the_level_again_from_its_start()
    {
        var game = InPlay();
        // One bullet is spent first, so the full count at the end can only come from a level that
        // was really set up again.
        game.ShootTheFloor();
        int total = PlayedGame.AuthoredBullets(1);
        Assert.Equal(total - 1, game.BulletsLeft);

        PressEsc(game);
        ClickOnOverlay(game, OverlayScreens.Pause, "Panel/Restart");
        // Time has to run again as soon as Restart is clicked, before the start screen is waited
        // for.
        Assert.Equal(1f, game.Run.Engine.Time.TimeScale);
        Assert.False(OverlayShows(game, OverlayScreens.Pause), "the pause panel stayed up over the restarted level");
        game.ReachStartScreen();
        Assert.Equal(1, PlayedGame.CurrentLevel);
        game.Start();
        Assert.Equal(total, game.BulletsLeft);
        game.ShootTheFloor();
    }

    [Fact]
    public void Home_on_the_pause_panel_leaves_the_level_for_the_start_screen_with_the_level_map_open()
    {
        var game = InPlay();
        // Home is tried from a level already under way, and the current level must still be 1
        // afterwards.
        game.ShootTheFloor();

        PressEsc(game);
        ClickOnOverlay(game, OverlayScreens.Pause, "Panel/Home");
        Assert.Equal(1f, game.Run.Engine.Time.TimeScale);
        game.ReachStartScreen();
        Assert.False(OverlayShows(game, OverlayScreens.Pause), "the pause panel stayed up");
        Assert.True(OverlayShows(game, OverlayScreens.LevelMap), "the level map is not open on the start screen");
        Assert.Equal(1, PlayedGame.CurrentLevel);
    }

    [Fact]
    public void Quit_asks_the_program_to_end_and_leaves_a_headless_game_running()
    {
        var game = InPlay();
        PressEsc(game);

        ClickOnOverlay(game, OverlayScreens.Pause, "Panel/Quit");
        // Quit only raises a request on the settings; nothing in a headless game acts on it, so
        // the play state is still there five frames later.
        Assert.True(ShellSettings.Of(game.Run.Engine).QuitRequested);
        game.Step(5);
        Assert.Equal(1, Count<GamePlayState>(game));
    }

    [Fact]
    public void The_settings_panel_changes_and_shows_each_setting_and_Back_returns_to_the_pause_panel()
    {
        var game = InPlay();
        var settings = ShellSettings.Of(game.Run.Engine);
        PressEsc(game);
        ClickOnOverlay(game, OverlayScreens.Pause, "Panel/Settings");
        Assert.True(OverlayShows(game, OverlayScreens.Settings), "Settings did not open the settings panel");
        Assert.Equal("Sound: On", Label(game, "Panel/Sound/Label"));
        Assert.Equal("Volume: 100%", Label(game, "Panel/Volume"));

        // Two steps down and one up leave the volume one step below the full 100%, which reads
        // 80%, and use both buttons.
        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/Sound");
        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/VolumeDown");
        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/VolumeDown");
        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/VolumeUp");
        // Read before the click instead of assumed, since the expected value and label are the
        // opposite of whatever it was.
        bool vibration = settings.Vibration;
        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/Vibration");
        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/Fullscreen");

        Assert.False(settings.SoundOn);
        Assert.Equal(ShellSettings.VolumeSteps - 1, settings.VolumeStep);
        Assert.Equal(!vibration, settings.Vibration);
        Assert.True(settings.Fullscreen);
        Assert.Equal("Sound: Off", Label(game, "Panel/Sound/Label"));
        Assert.Equal("Volume: 80%", Label(game, "Panel/Volume"));
        Assert.Equal(vibration ? "Vibration: Off" : "Vibration: On", Label(game, "Panel/Vibration/Label"));
        Assert.Equal("Full screen: On", Label(game, "Panel/Fullscreen/Label"));
        // Changing settings must not resume play: time stands still until Esc is pressed on the
        // pause panel.
        Assert.Equal(0f, game.Run.Engine.Time.TimeScale);

        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/Back");
        Assert.True(OverlayShows(game, OverlayScreens.Pause), "Back did not return to the pause panel");
        PressEsc(game);
        Assert.False(OverlayShows(game, OverlayScreens.Pause));
        Assert.Equal(1f, game.Run.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Each row gives the step that is set and the step the second host reads back: -3 comes back
    /// as 1, so the lowest step is 1 and not 0, and 2 is kept as it is.
    /// </summary>
    [Theory]
    // Volume steps stop at both ends.
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    [InlineData(9, ShellSettings.VolumeSteps)]
    public void Settings_persist_into_a_new_game_on_the_same_data_folder(int volumeStep, int storedStep)
    {
        string data = Directory.CreateTempSubdirectory("kestrel-shell-").FullName;
        try
        {
            var first = new Kestrel.Desktop.GameHost(new Kestrel.Desktop.PlayOptions { DataDirectory = data, Headless = true });
            var settings = ShellSettings.Of(first.Engine);
            // The three switches are set to the opposite of these defaults below, so a second host
            // that merely started afresh would fail.
            Assert.True(settings.SoundOn && settings.Vibration && !settings.Fullscreen, "the defaults are sound, vibration and a window");
            settings.SoundOn = false;
            settings.VolumeStep = volumeStep;
            settings.Vibration = false;
            settings.Fullscreen = true;

            var second = new Kestrel.Desktop.GameHost(new Kestrel.Desktop.PlayOptions { DataDirectory = data, Headless = true });
            var again = ShellSettings.Of(second.Engine);
            // Two hosts sharing one settings object would agree without anything having been
            // stored.
            Assert.NotSame(settings, again);
            Assert.False(again.SoundOn);
            Assert.Equal(storedStep, again.VolumeStep);
            Assert.False(again.Vibration);
            Assert.True(again.Fullscreen);
            // The mute key is the one the window stored before the settings panel existed.
            Assert.Equal(1, second.Engine.Prefs.GetInt("audio_muted", 0));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static PlayedGame InPlay()
    {
        var game = new PlayedGame(1);
        game.ReachStartScreen();
        game.Start();
        return game;
    }

    // The key's frame posts the screen request; the next frame shows it.
    private static void PressEsc(PlayedGame game)
    {
        game.PressKey(Key.Escape);
        game.Step();
    }

    private static int Count<T>(PlayedGame game) where T : struct => game.World.GetFilter<Filter<T>>().GetEntitiesCount();

    /// <summary>
    /// Null means that no entity exists for this panel. OverlayShows takes that as not showing,
    /// while OverlayNode throws, since a click or a label needs a real node.
    /// </summary>
    private static UIScreen? Overlay(PlayedGame game, OverlayScreens id)
    {
        var screens = game.World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
        {
            ref var s = ref screens.Get1(i);
            if (s.Layer == (int)Layers.Overlay && s.ID == (int)id) return s;
        }
        return null;
    }

    /// <summary>
    /// Both the component's Active flag and the node's state in the scene must agree, so a panel
    /// hidden through a parent node does not count as shown.
    /// </summary>
    private static bool OverlayShows(PlayedGame game, OverlayScreens id) =>
        Overlay(game, id) is { Active: true, Screen: { } s } && s.Node.ActiveInHierarchy;

    private static SceneNode OverlayNode(PlayedGame game, OverlayScreens id) =>
        Overlay(game, id)?.Screen?.Node ?? throw new InvalidOperationException($"The {id} panel has not been made.");

    private static void ClickOnOverlay(PlayedGame game, OverlayScreens id, string path)
    {
        game.Click(PlayedGame.CentreOf(OverlayNode(game, id), path));
        game.Step();
    }

    /// <summary>
    /// Looks only in the settings panel. The path must end at the node that carries the text: a
    /// child named Label for the switches, but Panel/Volume itself for the volume.
    /// </summary>
    private static string Label(PlayedGame game, string path) =>
        OverlayNode(game, OverlayScreens.Settings).Find(path)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Bullets are pooled scene roots, so one lying unused in the pool can bear the same name; only
    /// an active one is in flight. The first match is returned, which is enough for a test that
    /// fires once.
    /// </summary>
    private static SceneNode FlyingBullet(Engine engine)
    {
        foreach (var root in engine.Roots)
            if (root.Name == "Projectile" && root.IsPooled && root.ActiveInHierarchy) return root;
        throw new InvalidOperationException("No bullet in flight.");
    }
}
