/*
 * Plays the music setting through the panels a player uses, then checks that it outlives the game
 * that set it. The first test brings a game into play, goes from the pause panel to the settings
 * panel and clicks Music on and off; the second opens two headless hosts in turn on one temporary
 * data folder. ClickOnOverlay and Label both find their panel through OverlayNode, which searches
 * the world's screen entities, so a panel has to be opened before either is used on it.
 */
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.Audio;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.Shell;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>The music is the player's choice: off at first, switched on the settings panel, kept for the next game.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class MusicSettingPlaytests
{
    [Fact]
    public void Music_is_off_at_first_and_the_settings_panel_switches_it_with_a_click()
    {
        var game = new PlayedGame(1);
        game.ReachStartScreen();
        game.Start();
        var settings = ShellSettings.Of(game.Run.Engine);
        Assert.False(settings.MusicOn);

        game.PressKey(Key.Escape);
        game.Step();
        ClickOnOverlay(game, OverlayScreens.Pause, "Panel/Settings");
        Assert.Equal("Music: Off", Label(game, "Panel/Music/Label"));
        // Counted after the click that opened the settings panel, so the difference below belongs
        // to the Music button alone.
        int clicks = game.Run.Engine.Sounds.Count(SoundNames.Click);

        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/Music");
        Assert.True(settings.MusicOn);
        Assert.Equal("Music: On", Label(game, "Panel/Music/Label"));
        Assert.Equal(clicks + 1, game.Run.Engine.Sounds.Count(SoundNames.Click));
        // The other settings stay as they were.
        Assert.True(settings.SoundOn && !settings.Fullscreen);

        ClickOnOverlay(game, OverlayScreens.Settings, "Panel/Music");
        Assert.False(settings.MusicOn);
        Assert.Equal("Music: Off", Label(game, "Panel/Music/Label"));
    }

    [Fact]
    public void The_music_setting_persists_into_a_new_game_on_the_same_data_folder()
    {
        string data = Directory.CreateTempSubdirectory("kestrel-music-").FullName;
        try
        {
            var first = new Kestrel.Desktop.GameHost(new Kestrel.Desktop.PlayOptions { DataDirectory = data, Headless = true });
            Assert.False(ShellSettings.Of(first.Engine).MusicOn);
            // Nothing saves or closes the first host afterwards, so the assignment itself has to
            // put the value where the second host finds it.
            ShellSettings.Of(first.Engine).MusicOn = true;

            var second = new Kestrel.Desktop.GameHost(new Kestrel.Desktop.PlayOptions { DataDirectory = data, Headless = true });
            Assert.True(ShellSettings.Of(second.Engine).MusicOn);
            // The fallback is 0, so a key that was never written fails here.
            Assert.Equal(1, second.Engine.Prefs.GetInt(ShellSettings.MusicKey, 0));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static SceneNode OverlayNode(PlayedGame game, OverlayScreens id)
    {
        var screens = game.World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
        {
            ref var s = ref screens.Get1(i);
            // Layer and id are matched together, because ids are plain numbers taken from a
            // separate enum for each layer. An entity whose Screen is still null is passed over
            // and ends in the exception below.
            if (s.Layer == (int)Layers.Overlay && s.ID == (int)id && s.Screen is { } screen) return screen.Node;
        }
        throw new InvalidOperationException($"The {id} panel has not been made.");
    }

    private static void ClickOnOverlay(PlayedGame game, OverlayScreens id, string path)
    {
        game.Click(PlayedGame.CentreOf(OverlayNode(game, id), path));
        game.Step();
    }

    private static string Label(PlayedGame game, string path) =>
        OverlayNode(game, OverlayScreens.Settings).Find(path)!.GetComponent<TextLabel>()!.Text;
}
