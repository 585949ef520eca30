using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Effects;

/// <summary>How hard each kind of hit lands: camera shake and the moment the picture holds still.</summary>
public static class ImpactFeel
{
    /// <summary>Shake of a body killed by a bullet (a bomb shakes through its own impulse source).</summary>
    public const float KillShake = 0.35f;

    /// <summary>Real seconds the picture holds on a kill: a few frames.</summary>
    public const float KillHold = 0.06f;

    /// <summary>The engine's presentation, or null when it has none (some headless tests).</summary>
    public static PresentationModule? Presentation(Engine? engine)
    {
        if (engine is null) return null;
        var modules = engine.Modules;
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is PresentationModule presentation) return presentation;
        return null;
    }
}
