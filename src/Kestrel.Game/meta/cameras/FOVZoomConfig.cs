namespace Modules.CameraUtils;

/// <summary>Field-of-view zoom tuning. Declared for authoring; nothing zooms with it yet.</summary>
public sealed record FOVZoomConfig
{
    public float DefaultFOV { get; init; }
    public float TargetFOV { get; init; }
    public float ChangeSpeed { get; init; }
    public float NormalizeSpeed { get; init; }
    public FOVZoomMode ZoomMode { get; init; }
}
