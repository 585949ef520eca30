using Kestrel.Platform.Core;

namespace Kestrel.Game.Core;

/// <summary>Applies the frame-rate setting once, when created, and then removes itself.</summary>
public sealed class FPSLocker : SceneBehaviour
{
    public int _targetFPS = 60;

    protected override void OnCreated()
    {
        var engine = Engine;
        if (engine is not null)
        {
            engine.VSyncCount = 0;
            engine.TargetFrameRate = _targetFPS;
        }
        // Its work is done; the setting stays with the engine.
        Destroy();
    }
}
