namespace Modules.Kestrel.UI;

/// <summary>The game's screen layers.</summary>
public enum Layers
{
    MainLayer = 0,
}
