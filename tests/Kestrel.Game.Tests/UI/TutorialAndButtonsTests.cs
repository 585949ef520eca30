/*
 * Tutorial steps and state buttons are driven through an ECS host, one explicit frame at a time.
 * The tutorial test compares visible steps with the number saved in the preferences. The button
 * test feeds a pointer press and direct clicks, then reads the resulting state entities through
 * StateCounter, which has to be in the group before the frame runs.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.StageComponents;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.UI;

public sealed class TutorialAndButtonsTests
{
    /// <summary>
    /// Stores the counts on each Run, so a test reads after the frame what the world held when this
    /// system ran.
    /// </summary>
    private sealed class StateCounter : IRunSystem
    {
        private Filter<GamePlayState> _play = null!;
        private Filter<NextLevelState> _next = null!;
        public int Play { get; private set; }
        public int Next { get; private set; }

        public void Run()
        {
            Play = _play.GetEntitiesCount();
            Next = _next.GetEntitiesCount();
        }
    }

    [Fact]
    public void Fresh_install_shows_step_0_then_step_1_on_the_signal_then_hides_both()
    {
        var host = new EcsTestHost((group, end, _) =>
        {
            group.Add(new TutorialController());
            // Clears the signal in the end group, after the controller has seen it, so one signal
            // cannot advance the tutorial again next frame.
            end.OneFrame<ShowTutorialSignal>();
        });
        var node = host.Engine.CreateNode("Tutorial");
        var panel = node.AddComponent<TutorialPanel>();
        panel._tutorialSteps = [host.Engine.CreateNode("Step0", node), host.Engine.CreateNode("Step1", node)];
        panel.Init(host.World, host.World.NewEntity());
        var prefs = host.Engine.Prefs;
        // One character per step, so "10" means only the first is active.
        string Steps() => string.Concat(panel._tutorialSteps.Select(s => s!.ActiveSelf ? "1" : "0"));

        panel.ShowTutorialNextStep();
        Assert.Equal(("10", 1), (Steps(), prefs.GetInt(TutorialPanel.TutorialKey)));

        host.World.NewEntity().Get<ShowTutorialSignal>();
        // Two signals in the same frame must count as one advance: the saved value goes from 1 to
        // 2, not 3.
        host.World.NewEntity().Get<ShowTutorialSignal>();
        host.Frame();
        Assert.Equal(("01", 2), (Steps(), prefs.GetInt(TutorialPanel.TutorialKey)));

        host.Frame();
        Assert.Equal(2, prefs.GetInt(TutorialPanel.TutorialKey));
        // Going past the last step hides both and saves 3.
        panel.ShowTutorialNextStep();
        Assert.Equal(("00", 3), (Steps(), prefs.GetInt(TutorialPanel.TutorialKey)));
    }

    [Fact]
    public void A_press_on_the_tap_to_start_surface_enters_play_and_the_button_enters_its_state()
    {
        var counter = new StateCounter();
        var host = new EcsTestHost((group, _, _) => group.Add(counter));
        var engine = host.Engine;
        var canvas = engine.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRaycaster>();
        var surface = engine.CreateNode("Surface", canvas);
        surface.AddComponent<UiRect>().StretchOverParent();
        // The image is fully transparent but must still receive the press.
        surface.AddComponent<UiImage>().Color = Color.Clear;
        var tts = surface.AddComponent<TTSButton>();
        tts.Init(host.World, host.World.NewEntity());

        var input = engine.Input;
        (input.ScreenWidth, input.ScreenHeight) = (1280, 720);
        // The centre of the 1280 × 720 screen, which the stretched surface covers.
        input.PointerPosition = new Vec2(640, 360);
        (input.PointerPressed, input.PointerHeld) = (true, true);
        // The press is processed while its flags are set; they are cleared before the frame so
        // that it is not seen twice.
        engine.UI.Process(input);
        (input.PointerPressed, input.PointerHeld) = (false, false);
        host.Frame();
        Assert.Equal(1, counter.Play);

        var buttonNode = engine.CreateNode("Next");
        // Kept inactive while the fields are assigned, so that _button and _state are in place on
        // activation.
        buttonNode.SetActive(false);
        var button = buttonNode.AddComponent<UiButton>();
        var next = buttonNode.AddComponent<StateTransitionButton>();
        next._button = button;
        next._state = States.NextLevelState;
        buttonNode.SetActive(true);
        next.Init(host.World, host.World.NewEntity());
        button.Click();
        // Both clicks come before the frame, so a count of 1 shows that the one with value 9 added
        // no NextLevelState.
        next._state = (States)9;
        button.Click();
        host.Frame();
        Assert.Equal(1, counter.Next);
    }
}
