using Kestrel.Ecs;

namespace Modules.Kestrel.UI;

/// <summary>Advances every tutorial panel once in a frame with at least one tutorial signal.</summary>
public sealed class TutorialController : IRunSystem
{
    // Set by the group's injection.
    private Filter<TutorialPanelComponent> _view = null!;
    private Filter<ShowTutorialSignal> _tutorialStep = null!;

    public void Run()
    {
        if (_tutorialStep.IsEmpty()) return;
        foreach (var i in _view) _view.Get1(i).View?.ShowTutorialNextStep();
    }
}
