/*
 * Plays the level at index 1 up to the screen under test, clicks a button by its node path and
 * checks what follows. The state components are counted straight after the click, which itself
 * runs two frames; the screen, level or saved values are checked after that. PlayedGame does the
 * driving and waiting, so a test must reach a screen before it clicks on it.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using Modules.Vibration;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>Every button the player meets, clicked at its centre in a played game, does what it says.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ScreenButtonPlaytests
{
    private static int Count<T>(PlayedGame game) where T : struct => game.World.GetFilter<Filter<T>>().GetEntitiesCount();

    [Fact]
    public void The_tap_to_start_button_starts_play()
    {
        var game = new PlayedGame(1);
        game.ReachStartScreen();

        game.ClickOn(MainScreens.TTS, "TapToStart");
        Assert.Equal(1, Count<GamePlayState>(game));
        game.WaitForScreen(MainScreens.Gameplay, 1f);
    }

    [Fact]
    public void The_vibration_switch_on_the_start_screen_flips_the_setting_and_does_not_start_play()
    {
        var game = new PlayedGame(1);
        game.ReachStartScreen();
        // The setting is static, so the test compares with the value it finds, and the second
        // click puts that value back for whatever runs next.
        bool before = VibroSettings.VibroEnabled;

        game.ClickOn(MainScreens.TTS, "Vibration");
        Assert.NotEqual(before, VibroSettings.VibroEnabled);
        Assert.Equal(0, Count<GamePlayState>(game));
        Assert.Equal((int)MainScreens.TTS, game.ActiveScreenId());

        game.ClickOn(MainScreens.TTS, "Vibration");
        Assert.Equal(before, VibroSettings.VibroEnabled);
    }

    [Fact]
    public void Next_on_the_success_screen_brings_the_following_level_to_its_start_screen()
    {
        var game = new PlayedGame(1);
        game.ReachStartScreen();
        game.Start();
        // Space wins the round here without a shot, which brings up the success screen.
        game.PressSpace();
        game.WaitForScreen(MainScreens.Success);
        game.Run.RunSeconds(0.5f);

        game.ClickOn(MainScreens.Success, "Panel/Next");
        Assert.Equal(1, Count<NextLevelState>(game));
        game.ReachStartScreen();
        Assert.Equal(2, PlayedGame.CurrentLevel);
    }

    [Theory]
    // Retry plays the lost level again; Skip passes it for the next one, storing the progress but paying nothing.
    [InlineData("Panel/Retry", 1)]
    [InlineData("Panel/Skip", 2)]
    public void A_button_on_the_fail_screen_brings_its_level_to_the_start_screen_without_a_reward(string button, int level)
    {
        var game = new PlayedGame(1);
        game.ReachStartScreen();
        game.Start();
        while (game.BulletsLeft > 0) game.ShootTheFloor();
        game.WaitForScreen(MainScreens.Fail);
        game.Run.RunSeconds(0.5f);
        var prefs = game.Run.Engine.Prefs;
        // Read after the loss and before the click, so the final comparison covers the button, the
        // level change and the new start.
        int wallet = prefs.GetInt(PlayerWalletKey, 0);

        game.ClickOn(MainScreens.Fail, button);
        Assert.Equal(0, Count<RoundFailedState>(game));
        Assert.Equal(1, Count<NextLevelState>(game));
        game.ReachStartScreen();
        Assert.Equal(level, PlayedGame.CurrentLevel);
        // The -1 default makes a level that was never saved fail the check.
        Assert.Equal(level, prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1));
        game.Start();
        // A full count shows that the bullets spent in the lost round are not carried over, on
        // Retry as on Skip.
        Assert.Equal(PlayedGame.AuthoredBullets(level), game.BulletsLeft);
        Assert.Equal(wallet, prefs.GetInt(PlayerWalletKey, 0));
    }

    /// <summary>
    /// Has to be the key the game saves the wallet under, since a missing key reads as 0 both
    /// before and after.
    /// </summary>
    private const string PlayerWalletKey = "c_wallet_0";
}
