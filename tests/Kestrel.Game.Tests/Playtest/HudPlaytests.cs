/*
 * Plays whole games through PlayedGame and compares the HUD's bullet icons with the bullet count
 * authored for each level. Icons builds the expected row from bullets left and total, and
 * BulletIcons reads the row on screen. Every step starts from the screen the previous one ended
 * on, so the order of clicks, waits and starts matters. The current level is read statically, and
 * sharing a test collection keeps these tests from running in parallel with others in it.
 */
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>The bullet row of the HUD, read as the player sees it through a played game.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class HudPlaytests
{
    [Theory]
    // Each level's bullets, and the next listed one's, are read from its file.
    [InlineData("levels/princess_000")]
    [InlineData("levels/level_002")]
    [InlineData("levels/level_005")]
    public void The_bullet_row_shows_the_bullets_left_from_start_after_a_shot_a_retry_and_next(string key)
    {
        int level = ShippedLevels.IndexOf(key);
        // Expected counts come from the authored levels, not from the running game, so a wrong
        // count in play cannot also shift the expectation.
        int bullets = PlayedGame.AuthoredBullets(level), nextBullets = PlayedGame.AuthoredBullets(level + 1);
        var game = new PlayedGame(level);
        game.ReachStartScreen();
        game.Start();
        Assert.Equal(bullets, game.BulletsLeft);
        Assert.Equal(PlayedGame.Icons(bullets, bullets), game.BulletIcons());

        game.ShootTheFloor();
        // Only the first argument drops after a shot: a level with 3 bullets expects Icons(2, 3)
        // here.
        Assert.Equal(PlayedGame.Icons(bullets - 1, bullets), game.BulletIcons());

        // Spend the rest: the princess still hangs, so the level is lost.
        while (game.BulletsLeft > 0) game.ShootTheFloor();
        Assert.Equal(PlayedGame.Icons(0, bullets), game.BulletIcons());
        game.WaitForScreen(MainScreens.Fail);
        game.ClickOn(MainScreens.Fail, "Panel/Retry");
        game.ReachStartScreen();
        game.Start();
        // Retry has to bring back the same level with a full row, with nothing spent in the lost
        // round carried over.
        Assert.Equal(level, PlayedGame.CurrentLevel);
        Assert.Equal(PlayedGame.Icons(bullets, bullets), game.BulletIcons());

        game.PressSpace();
        game.WaitForScreen(MainScreens.Success);
        game.ClickOn(MainScreens.Success, "Panel/Next");
        game.ReachStartScreen();
        game.Start();
        Assert.Equal(level + 1, PlayedGame.CurrentLevel);
        Assert.Equal(nextBullets, game.BulletsLeft);
        Assert.Equal(PlayedGame.Icons(nextBullets, nextBullets), game.BulletIcons());

        game.ShootTheFloor();
        Assert.Equal(PlayedGame.Icons(nextBullets - 1, nextBullets), game.BulletIcons());
    }

    [Fact]
    public void The_bullet_row_is_full_for_the_next_level_after_skipping_a_lost_level()
    {
        int level = ShippedLevels.IndexOf("levels/level_005");
        var game = new PlayedGame(level);
        game.ReachStartScreen();
        game.Start();
        while (game.BulletsLeft > 0) game.ShootTheFloor();
        game.WaitForScreen(MainScreens.Fail);

        game.ClickOn(MainScreens.Fail, "Panel/Skip");
        game.ReachStartScreen();
        game.Start();
        // Skip moves on from a loss, so the row must fill to the new level's count, not the lost
        // one's.
        Assert.Equal(level + 1, PlayedGame.CurrentLevel);
        int bullets = PlayedGame.AuthoredBullets(level + 1);
        Assert.Equal(bullets, game.BulletsLeft);
        Assert.Equal(PlayedGame.Icons(bullets, bullets), game.BulletIcons());
    }
}
