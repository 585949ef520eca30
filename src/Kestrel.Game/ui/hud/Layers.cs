namespace Modules.Kestrel.UI;

/// <summary>The game's screen layers.</summary>
public enum Layers
{
    MainLayer = 0,

    /// <summary>Panels over play (pause, settings); the main layer's screen stays shown under them.</summary>
    Overlay = 1,
}
