/*
 * Loads the authored screen collection from the repository and runs it through the real UI systems
 * of a ScreenFixture. One test looks only at the templates, one shows each main screen in turn and
 * then inspects the created nodes, and one sends pointer presses to the start screen. The fixture
 * has a bare UI root, so tests that run the screens add the canvas and raycaster themselves before
 * the first request.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.EventGroup;
using Modules.Currency;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.StageComponents;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.UI;

/// <summary>The authored screens load, build and run without a logged problem.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ScreenContentTests
{
    private static string ContentRoot() => RepositoryContent.Root;

    private static ScreensCollection LoadCollection()
    {
        // The default registry is extended with the game's own assembly so that the loader can
        // resolve the component types named in the authored files.
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Kestrel.Game.Core.EcsStartup).Assembly);
        return ContentLoader.Create(ContentRoot(), registry).Load<ScreensCollection>("config/screens");
    }

    [Fact]
    public void The_main_layer_holds_the_four_game_screens()
    {
        var collection = LoadCollection();
        foreach (var id in Enum.GetValues<MainScreens>())
        {
            var template = collection.GetScreen((int)id, (int)Layers.MainLayer);
            Assert.NotNull(template);
            Assert.NotNull(template.Prototype.GetComponent<ECSUIScreen>());
        }
        // The loop covers the screens in the enum; this pins that no further one sits at ID 4.
        Assert.Null(collection.GetScreen(4, 0));
    }

    [Fact]
    public void Every_screen_shows_and_hides_in_turn_without_a_logged_problem()
    {
        var f = new ScreenFixture(LoadCollection());
        f.UiRoot.AddComponent<UiCanvas>();
        f.UiRoot.AddComponent<UiRaycaster>();
        foreach (var id in Enum.GetValues<MainScreens>())
        {
            f.Request((int)id);
            // Two frames let a screen run once more after the frame that creates it, so problems
            // in its later updates are logged too.
            f.Frame(2);
        }
        f.Request(ScreenSwitchSystem.HideAllID);
        f.Frame();

        // Taking the messages instead of a count makes a failure print what was logged.
        var problems = f.Engine.Log.Recent.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        Assert.Empty(problems);
        // Hiding keeps a screen's entity, so all four are still there and merely inactive.
        Assert.Equal(4, f.Screens().Count);
        Assert.All(f.Screens(), s => Assert.False(s.Active));

        var gameplay = f.Screen((int)MainScreens.Gameplay).Screen!.Node;
        // The screens are hidden by now, so the search has to include inactive nodes.
        Assert.Equal(10, gameplay.GetComponentInChildren<BulletsInfoPanel>(includeInactive: true)!.toggles.Length);
        Assert.Equal("Level 1", gameplay.Find("TopBar/Level")!.GetComponent<TextLabel>()!.Text);
        var success = f.Screen((int)MainScreens.Success).Screen!.Node;
        Assert.Equal(WalletType.RoundReward, success.GetComponentInChildren<WalletUI>(includeInactive: true)!.Wallet);
        var fail = f.Screen((int)MainScreens.Fail).Screen!.Node;
        // The states are compared in the order of the paths: Retry restarts the round, Skip goes
        // to the next level.
        Assert.Equal(
            [Modules.EventGroup.States.RestartRoundState, Modules.EventGroup.States.NextLevelState],
            ((IEnumerable<string>)["Panel/Retry", "Panel/Skip"]).Select(p => fail.Find(p)!.GetComponent<StateTransitionButton>()!._state));
    }
    [Fact]
    public void On_the_tap_to_start_screen_the_vibration_switch_takes_its_press_and_a_press_elsewhere_starts_play()
    {
        var f = new ScreenFixture(LoadCollection());
        f.UiRoot.AddComponent<UiCanvas>();
        f.UiRoot.AddComponent<UiRaycaster>();
        f.Request((int)MainScreens.TTS);
        f.Frame();
        var input = f.Engine.Input;
        (input.ScreenWidth, input.ScreenHeight) = (1280, 720);
        // The setting is static and may hold either value here, so the test checks that it flips
        // instead of expecting a fixed state.
        bool vibration = Modules.Vibration.VibroSettings.VibroEnabled;

        // Plays one full click, a press and then a release in two UI passes, and returns how many
        // GamePlayState entities exist. No engine frame runs in between, so the entities made by
        // the click stay to be counted.
        int PlayStatesAfterPress(Vec2 at)
        {
            input.PointerPosition = at;
            (input.PointerPressed, input.PointerHeld) = (true, true);
            f.Engine.UI.Process(input);
            (input.PointerPressed, input.PointerHeld, input.PointerReleased) = (false, false, true);
            f.Engine.UI.Process(input);
            // A release flag left set would leak into the next press.
            input.PointerReleased = false;
            return f.World.GetFilter<Filter<GamePlayState>>().GetEntitiesCount();
        }

        // This point lies on the vibration switch: the setting changes, but the press must not
        // reach the start area behind it.
        Assert.Equal(0, PlayStatesAfterPress(new Vec2(1146, 664)));
        Assert.NotEqual(vibration, Modules.Vibration.VibroSettings.VibroEnabled);
        // The centre of the screen is clear of the switch, so the same click starts play.
        Assert.Equal(1, PlayStatesAfterPress(new Vec2(640, 360)));
    }
}
