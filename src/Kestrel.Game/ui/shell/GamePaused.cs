namespace Modules.Kestrel.UI.Shell;

/// <summary>On an entity of its own while play is paused: the time scale to give back on resume.</summary>
public struct GamePaused
{
    public float TimeScale;
}
