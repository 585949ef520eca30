/*
 * Names the zoom modes FOVZoomConfig can hold; unset means LinearZoom.
 */
namespace Modules.CameraUtils;

public enum FOVZoomMode
{
    LinearZoom = 0,
    InterpolatedZoom = 1,
}
