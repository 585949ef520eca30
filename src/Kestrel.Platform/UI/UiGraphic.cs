using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Something the UI draws in its node's rectangle. A disabled graphic (or one on an inactive node) is neither
/// drawn nor hit by raycasts; <see cref="RaycastTarget"/> decides whether an enabled one catches the pointer.
/// The colour's alpha is applied when drawing; a fully transparent raycast target still catches the pointer.
/// </summary>
public abstract class UiGraphic : SceneBehaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; }

    /// <summary>The window rectangle the graphic covers: its node's <see cref="UiRect"/>, or the nearest one above.</summary>
    public PixelRect ScreenRect => Node is null ? default : UiLayout.ScreenRectOf(Node);
}
