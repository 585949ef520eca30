using System.Globalization;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;

namespace Modules.Utils.StageComponents;

/// <summary>
/// Saves a screenshot at twice the screen's size into the data folder's screenshots when the space key goes down
/// or when <see cref="TakeAShot"/> is set (by an authored event), then clears it.
/// </summary>
#pragma warning disable CS8981, IDE1006, CA1708 // The content names this behaviour so.
public sealed class screenshot : SceneBehaviour
#pragma warning restore CS8981, IDE1006, CA1708
{
    private const int SuperSize = 2;

    public bool TakeAShot;

    protected override void OnUpdate()
    {
        var engine = Engine;
        if (engine is null || (!TakeAShot && !engine.Input.WasKeyPressed(Key.Space))) return;
        TakeAShot = false;
        string name = "shot_" + engine.Time.Time.ToString(CultureInfo.InvariantCulture) + ".png";
        foreach (var module in engine.Modules)
        {
            if (module is not PresentationModule presentation) continue;
            presentation.RequestScreenshot(name, SuperSize);
            return;
        }
        engine.Log.Warning($"screenshot on '{Node.Path}': nothing presents this engine, so {name} is not taken.");
    }
}
