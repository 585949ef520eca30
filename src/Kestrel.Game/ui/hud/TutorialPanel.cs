using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.UI;

/// <summary>Shows one tutorial hint step at a time; the next step to show is kept in the persistent store.</summary>
public sealed class TutorialPanel : AUIEntity
{
    /// <summary>Persistent store key of the next step's index (spelled as the stored data has it).</summary>
    public const string TutorialKey = "Turorial";

    public SceneNode?[] _tutorialSteps = [];

    public override void Init(World world, Entity screen) => screen.Get<TutorialPanelComponent>().View = this;

    /// <summary>Shows step n (the stored value), hides the others and stores n + 1.</summary>
    public void ShowTutorialNextStep()
    {
        var prefs = Engine?.Prefs;
        if (prefs is null) return;
        int n = prefs.GetInt(TutorialKey, 0);
        for (int i = 0; i < _tutorialSteps.Length; i++) _tutorialSteps[i]?.SetActive(i == n);
        prefs.SetInt(TutorialKey, n + 1);
        prefs.SaveAtFrameEnd();
    }
}
