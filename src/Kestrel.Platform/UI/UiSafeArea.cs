using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Fits its node's rectangle to the safe area of the window (the part not covered by notches or rounded
/// corners; on the desktop the whole window). The layout sets the anchors from the safe area and the
/// parent's rectangle and clears the offsets, so whatever was authored on the <see cref="UiRect"/> is replaced.
/// </summary>
public sealed class UiSafeArea : SceneBehaviour
{
}
