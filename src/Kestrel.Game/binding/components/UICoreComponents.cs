namespace UICoreECS;

/// <summary>Signal entity: show screen <see cref="ID"/> on <see cref="Layer"/> (ID −100 hides the layer's screen).</summary>
public struct ShowScreenTag
{
    public int Layer;
    public int ID;
}

/// <summary>On each created screen's entity.</summary>
public struct UIScreen
{
    public int Layer;
    public int ID;

    /// <summary>The screen is the shown one of its layer.</summary>
    public bool Active;

    public ECSUIScreen? Screen;
}

/// <summary>On a screen entity in the frame it is shown.</summary>
public struct ScreenUpdateTag;

/// <summary>Signal entity, one frame: displayed data changed and HUD drawers redraw.</summary>
public struct UIUpdate;
