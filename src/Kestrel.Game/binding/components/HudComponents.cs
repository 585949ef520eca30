namespace Modules.Kestrel.UI;

/// <summary>Signal entity, one frame: redraw the bullet icons from scratch and refresh the level text.</summary>
public struct ResetBulletsInfoSignal;

/// <summary>Draw the star rating; deleted by the star drawer.</summary>
public struct StarsInfoUpdateTag;

/// <summary>Signal entity, one frame: advance the tutorial hint.</summary>
public struct ShowTutorialSignal;

public struct BulletsInfoPanelComponent
{
    public BulletsInfoPanel? View;
}

public struct LevelInfoPanelComponent
{
    public LevelInfoPanel? View;
}

public struct CollectableInfoPanelComponent
{
    public CollectableInfoPanel? View;
}

public struct StarsInfoPanelComponent
{
    public StarsInfoPanel? View;
}

public struct KillInfoPanelComponent
{
    public KillInfoPanel? View;
}

public struct KillMessagePanelComponent
{
    public KillMessagePanel? View;
}

public struct TutorialPanelComponent
{
    public TutorialPanel? View;
}
