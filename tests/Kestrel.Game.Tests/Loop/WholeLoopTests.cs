/*
 * Plays one continuous session of the shipped content and asserts at successive stages of it. The
 * single test drives a `ShippedGame` by stepping frames until a condition holds, sends taps and
 * keys through its input, and reads back screens, ECS state components, prefs and analytics. The
 * stages depend on one another: scene 1 must be active before the level appears, and the win must
 * come before the second level starts. The small extension at the end collects components of a
 * type under a node so that LINQ can search them.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.StageComponents;
using Modules.LevelSpawner;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Loop;

/// <summary>
/// The shipped content played headless from launch: start-up, game scene, level behind the loading view,
/// tap to start, play, the space key's win, the success screen and the next level.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class WholeLoopTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void One_level_from_launch_to_the_next_level()
    {
        _game.Engine.Scenes.LoadScene(0);
        _game.Runner.Step();
        Assert.Equal(0, _game.Engine.Scenes.ActiveSceneIndex);

        _game.RunUntil(() => _game.Engine.Scenes.ActiveSceneIndex == 1);
        // Scene 1 should become active about 0.89 s after launch; three frames of slack absorb the
        // frame steps, and an earlier change fails as well.
        Assert.InRange(_game.Engine.Time.Time, 0.89f, 0.89f + 3 * ShippedGame.Dt);

        // The level is requested when the game scene starts and appears no earlier than 0.3 s later.
        float requested = _game.Engine.Time.Time;
        _game.RunUntil(() => _game.Exists<LevelSpawnedSignal>() || _game.Exists<AssetSpawnedTag>());
        Assert.True(_game.Engine.Time.Time - requested >= 0.3f, $"the level spawned {_game.Engine.Time.Time - requested:F3} s after the request");
        _game.RunUntil(() => _game.ActiveScreenId() == (int)MainScreens.TTS);
        Assert.True(_game.Exists<NextLevelState>());

        var tts = _game.ActiveScreen()!.Node.GetComponentInChildren<TTSButton>()!;
        _game.Input.Tap(ShippedGame.Centre(tts));
        _game.RunUntil(() => _game.Exists<GamePlayState>() && _game.ActiveScreenId() == (int)MainScreens.Gameplay, 10);

        var hud = _game.ActiveScreen()!;
        _game.Runner.Run(2);
        var level = hud.Node.GetComponentInChildren<LevelInfoPanel>(includeInactive: true)!;
        Assert.Equal("Level 1", level._levelNum!.Text);
        var bullets = _game.World.GetFilter<Filter<Modules.Kestrel.BulletsInfo>>();
        // The ammunition is read from the ECS world, not hard-coded, so the icon count below still
        // holds if the level's ammunition changes.
        int ammunition = bullets.Get1(0).BulletsAmmount;
        var icons = hud.Node.GetComponentInChildren<BulletsInfoPanel>(includeInactive: true)!.toggles;
        Assert.Equal(ammunition, icons.Count(t => t is { IsOn: true } && t.Node.ActiveInHierarchy));

        // The first level's princess is still tied, so the space key wins at once, with no pause.
        _game.Input.Key(Key.Space);
        _game.RunUntil(() => _game.ActiveScreenId() == (int)MainScreens.Success, 3);
        // Levels are stored from zero, so 1 means the second level is already saved while the
        // success screen is up; the default of -1 tells a missing key from a saved 0.
        Assert.Equal(1, _game.Engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1));

        var success = _game.ActiveScreen()!;
        var stars = success.Node.GetComponentInChildren<StarsInfoPanel>(includeInactive: true)!;
        _game.Runner.RunSeconds(1f);
        Assert.Contains(stars._stars, s => s is { ActiveSelf: true });

        var next = success.Node.GetComponentsInChildrenList<StateTransitionButton>().Single(b => b._state == States.NextLevelState);
        _game.Input.Tap(ShippedGame.Centre(next));
        _game.RunUntil(() => _game.Exists<NextLevelState>(), 10);
        _game.RunUntil(() => _game.ActiveScreenId() == (int)MainScreens.TTS);
        Assert.Equal(1, ProgressionInfo.CurrentLevel);

        _game.Input.Tap(ShippedGame.Centre(_game.ActiveScreen()!.Node.GetComponentInChildren<TTSButton>()!));
        _game.RunUntil(() => _game.Exists<GamePlayState>(), 10);

        var events = _game.Engine.Analytics.Events.Select(e => (e.Event, e.Level, e.Completed, e.Score)).ToArray();
        // Analytics numbers levels from one, so stored level 1 appears as "2". The second level
        // has only started, hence two starts and one finish.
        Assert.Equal(
            new (string, string, bool?, float?)[]
            {
                ("level_started", "1", null, null),
                ("level_finished", "1", true, 1.0f),
                ("level_started", "2", null, null),
            },
            events);
        // The file must hold one line per event, which shows the three events were written to disk
        // and not just kept in memory.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_game.DataDirectory, Analytics.FileName)).Length);
    }
}

internal static class NodeSearch
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneNode node) where T : class
    {
        var list = new List<T>();
        node.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
