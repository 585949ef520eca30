/*
 * Drives the level map through real clicks and key presses, and checks it against both the screen
 * and the stored preferences. Tests reach the start screen, open the map with OpenMap, then read
 * cells by their index on the visible page through Shown and Number. Progress, stars and coins
 * live in the engine's preferences, while the level being played is PlayedGame.CurrentLevel; a
 * replay makes the two differ, which is what several checks rest on. WinFirstLevel and
 * NextOnTheSuccessScreen carry a game from one start screen to the next.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Harness;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.Shell;
using Modules.LevelSpawner;
using UICoreECS;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The level map opened from the start screen of a shipped game: levels open one by one as they are passed,
/// show the best stars won, and a tap on an open one plays it without taking the progress back.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LevelMapPlaytests
{
    // The map opens on the list's first level.
    private static readonly string FirstLevel = ShippedLevels.Keys[0];
    private const string PlayerWalletKey = "c_wallet_0";

    // The loss pause plus a fall or a flight (the wait counts 30 steps a second).
    private const float OutcomeSeconds = 60f;

    [Fact]
    public void A_won_level_shows_its_stars_the_next_one_opens_and_the_rest_stay_locked_and_ignore_taps()
    {
        var game = new PlayedGame(FirstLevel);
        WinFirstLevel(game, floorShotsFirst: 0);
        Assert.Equal(3, StoredStars(game, FirstLevel));
        NextOnTheSuccessScreen(game);

        var map = OpenMap(game);
        Assert.Equal("3 stars", Shown(map, 0));
        Assert.Equal("next", Shown(map, 1));
        // A page has 15 cells, 0 to 14; the first two are the won level and the newly opened one.
        for (int cell = 2; cell < 15; cell++) Assert.Equal("locked", Shown(map, cell));

        game.Click(PlayedGame.CentreOf(map.Node, "Panel/Grid/Cell2"));
        game.Step(5);
        Assert.Equal((int)OverlayScreens.LevelMap, ActiveOverlay(game));
        // A level asset without the spawned tag is one still loading, so an empty filter shows
        // that the tap on the locked cell started nothing.
        Assert.True(game.World.GetFilter<Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag>>().IsEmpty(), "a level load began");
        Assert.Equal(1, PlayedGame.CurrentLevel);

        game.Click(PlayedGame.CentreOf(map.Node, "Panel/Back"));
        game.Step(2);
        Assert.Equal(-1, ActiveOverlay(game));
        Assert.False(map.Node.ActiveInHierarchy);
        Assert.Equal((int)MainScreens.TTS, game.ActiveScreenId());
    }

    [Fact]
    public void Esc_closes_the_map_back_to_the_start_screen_as_Back_does()
    {
        var game = new PlayedGame(FirstLevel);
        game.ReachStartScreen();
        var map = OpenMap(game);

        game.PressKey(Key.Escape);
        game.Step(2);

        Assert.Equal(-1, ActiveOverlay(game));
        Assert.False(map.Node.ActiveInHierarchy);
        Assert.Equal((int)MainScreens.TTS, game.ActiveScreenId());
    }

    [Fact]
    public void A_replay_with_fewer_stars_keeps_the_better_stars_and_the_progress_and_a_skip_stores_no_stars()
    {
        var game = new PlayedGame(FirstLevel);
        var prefs = game.Run.Engine.Prefs;
        WinFirstLevel(game, floorShotsFirst: 0);
        NextOnTheSuccessScreen(game);

        // The second level lost and skipped: passed, yet without stars or a reward.
        game.Start();
        while (game.BulletsLeft > 0) game.ShootTheFloor();
        game.WaitForScreen(MainScreens.Fail, OutcomeSeconds);
        // Read after the loss and before the skip, so the comparison below covers the skip alone
        // and not the coins of the earlier win.
        int wallet = prefs.GetInt(PlayerWalletKey, 0);
        game.ClickOn(MainScreens.Fail, "Panel/Skip");
        game.ReachStartScreen();
        // Progress counts passed levels, won or skipped: index 0 was won and index 1 skipped, so
        // index 2 is the newest open one.
        Assert.Equal(2, ProgressionInfo.Reached(prefs));
        Assert.Equal(wallet, prefs.GetInt(PlayerWalletKey, 0));

        var map = OpenMap(game);
        Assert.Equal(["3 stars", "0 stars", "next", "locked"], Enumerable.Range(0, 4).Select(c => Shown(map, c)));

        game.Click(PlayedGame.CentreOf(map.Node, "Panel/Grid/Cell0"));
        game.ReachStartScreen();
        Assert.False(map.Node.ActiveInHierarchy);
        // The replay moves the current level back to 0 while the stored progress stays at 2, as
        // checked after the win.
        Assert.Equal(0, PlayedGame.CurrentLevel);
        Assert.Equal(PlayedGame.AuthoredBullets(0), game.BulletsLeft);

        // One bullet into the floor first: the same win is worth two stars now.
        WinFirstLevel(game, floorShotsFirst: 1, alreadyAtStartScreen: true);
        // Gives the Success screen time to bring its stars up before they are counted.
        game.Run.RunSeconds(1.5f);
        Assert.Equal(2, ShownSuccessStars(game));
        // This win shows two stars, but the stored value is the best result and must stay at
        // three.
        Assert.Equal(3, StoredStars(game, FirstLevel));
        Assert.Equal(2, ProgressionInfo.Reached(prefs));

        // Next goes on from the replayed level; the map still has the newest level open.
        NextOnTheSuccessScreen(game);
        Assert.Equal(1, PlayedGame.CurrentLevel);
        map = OpenMap(game);
        Assert.Equal(["3 stars", "0 stars", "next", "locked"], Enumerable.Range(0, 4).Select(c => Shown(map, c)));
    }

    [Fact]
    public void A_list_longer_than_a_page_opens_on_the_newest_levels_page_and_pages_without_allocating()
    {
        var game = new PlayedGame(FirstLevel);
        // Forty levels, as the full game will have: the shipped ones again and again.
        var levels = game.Run.Engine.Content!.Load<LevelsCollection>("config/levels");
        // Taken before the loop because the list grows inside it; the modulo then repeats only the
        // shipped levels.
        int shipped = levels.Levels.Count;
        for (int i = shipped; i < 40; i++) levels.Levels.Add(levels.Levels[i % shipped]);
        // Index 20 with 15 cells a page falls on page 20 / 15 = 1, counted from zero, in cell 20 %
        // 15 = 5. Forty levels need three pages.
        game.Run.Engine.Prefs.SetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, 20);
        game.ReachStartScreen();

        var map = OpenMap(game);
        var panel = map.Node.GetComponentInChildren<LevelMapPanel>()!;
        Assert.Equal((1, 3), (panel.Page, panel.PageCount));
        Assert.Equal("Page 2 / 3", map.Node.Find("Panel/Page")!.GetComponent<Kestrel.Platform.UI.TextLabel>()!.Text);
        // Numbers are one-based over the whole list: cell 0 of page index 1 is level 15 + 1 = 16.
        Assert.Equal("16", Number(map, 0));
        // Level index 19 lies below the progress but has no stored stars, so it shows as passed
        // with none.
        Assert.Equal("0 stars", Shown(map, 4));
        Assert.Equal("next", Shown(map, 5));
        Assert.Equal("locked", Shown(map, 6));

        game.Click(PlayedGame.CentreOf(map.Node, "Panel/Next"));
        game.Step();
        Assert.Equal(2, panel.Page);
        Assert.Equal("31", Number(map, 0));
        // The last page holds levels 31 to 40, so cells 0 to 9 are used and the rest are hidden.
        Assert.True(map.Node.Find("Panel/Grid/Cell9")!.ActiveInHierarchy);
        Assert.False(map.Node.Find("Panel/Grid/Cell10")!.ActiveInHierarchy, "a cell past the fortieth level is shown");
        Assert.False(map.Node.Find("Panel/Next")!.ActiveInHierarchy);

        // Two clicks go from page index 2 to 0, where Previous is hidden.
        game.Click(PlayedGame.CentreOf(map.Node, "Panel/Previous"));
        game.Click(PlayedGame.CentreOf(map.Node, "Panel/Previous"));
        game.Step();
        Assert.Equal(0, panel.Page);
        Assert.Equal("3", Number(map, 2));
        Assert.False(map.Node.Find("Panel/Previous")!.ActiveInHierarchy);

        // While the map is open nothing runs per frame that allocates.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step(30);
            // Keeping the smallest of three rounds lets a one-off allocation pass, while one made
            // on every frame would show in all three.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Fires the level's saved solution after the given number of wasted floor shots, each of which
    /// costs a bullet and so can lower the stars. Unless told otherwise it first waits for the
    /// start screen; it returns with the Success screen up.
    /// </summary>
    private static void WinFirstLevel(PlayedGame game, int floorShotsFirst, bool alreadyAtStartScreen = false)
    {
        var shots = SolutionFile.Read(game.Run.Engine.Content!, FirstLevel);
        Assert.True(shots is { Length: > 0 }, $"{FirstLevel} has no saved solution");
        if (!alreadyAtStartScreen) game.ReachStartScreen();
        game.Start();
        for (int i = 0; i < floorShotsFirst; i++) game.ShootTheFloor();
        foreach (var shot in shots!)
        {
            Assert.True(game.Run.Fire(shot), $"the shot {shot} was not taken");
            // Each shot plays out before the next, as the later ones may depend on what the
            // earlier ones moved.
            game.Run.Settle();
        }
        game.WaitForScreen(MainScreens.Success, OutcomeSeconds);
    }

    private static void NextOnTheSuccessScreen(PlayedGame game)
    {
        game.Run.RunSeconds(0.5f);
        game.ClickOn(MainScreens.Success, "Panel/Next");
        game.ReachStartScreen();
    }

    /// <summary>
    /// Needs the start screen to be up, since the Levels button is clicked there.
    /// </summary>
    private static ECSUIScreen OpenMap(PlayedGame game)
    {
        game.ClickOn(MainScreens.TTS, "Levels");
        game.Step(2);
        Assert.Equal((int)OverlayScreens.LevelMap, ActiveOverlay(game));
        return OverlayScreen(game, OverlayScreens.LevelMap)!;
    }

    /// <summary>
    /// Gives the ID of the first active screen on the overlay layer, or -1 when none is open.
    /// </summary>
    private static int ActiveOverlay(PlayedGame game)
    {
        var screens = game.World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i) is { Layer: (int)Layers.Overlay, Active: true } s) return s.ID;
        return -1;
    }

    /// <summary>
    /// Matches by ID without looking at the active state, so a closed overlay is found too; null
    /// means no such screen exists.
    /// </summary>
    private static ECSUIScreen? OverlayScreen(PlayedGame game, OverlayScreens id)
    {
        var screens = game.World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).ID == (int)id) return screens.Get1(i).Screen;
        return null;
    }

    private static string Number(ECSUIScreen map, int cell) =>
        map.Node.Find($"Panel/Grid/Cell{cell}/Face/Number")!.GetComponent<Kestrel.Platform.UI.TextLabel>()!.Text;

    /// <summary>What cell <paramref name="cell"/> shows: "locked", "next" or "n stars" (the gold stars drawn).</summary>
    private static string Shown(ECSUIScreen map, int cell)
    {
        SceneNode Part(string path) => map.Node.Find($"Panel/Grid/Cell{cell}/{path}")!;
        bool locked = Part("Face/Lock").ActiveInHierarchy;
        // Both the highlight and the play sign must be visible; one alone does not count as
        // "next".
        bool next = Part("Highlight").ActiveInHierarchy && Part("Face/Play").ActiveInHierarchy;
        bool stars = Part("Face/Stars").ActiveInHierarchy;
        // Exactly one state may show. A cell with both its lock and its stars visible sums to 2
        // and fails here instead of being reported as locked.
        Assert.True((locked ? 1 : 0) + (next ? 1 : 0) + (stars ? 1 : 0) == 1, $"cell {cell} shows locked {locked}, next {next}, stars {stars}");
        if (locked) return "locked";
        if (next) return "next";
        return $"{Enumerable.Range(0, 3).Count(i => Part($"Face/Stars/Slot{i}/Star").ActiveInHierarchy)} stars";
    }

    private static int ShownSuccessStars(PlayedGame game) =>
        Enumerable.Range(0, 3).Count(i => game.Screen(MainScreens.Success).Find($"Panel/Slot{i}/Star")!.ActiveInHierarchy);

    /// <summary>
    /// A level with nothing stored reads as 0, the same as one stored with no stars.
    /// </summary>
    private static int StoredStars(PlayedGame game, string level) =>
        game.Run.Engine.Prefs.GetInt(LevelStars.KeyOf(level), 0);
}
