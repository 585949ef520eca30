using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Shows the bullets left in the level.</summary>
public sealed class BulletsInfoPanel : SceneBehaviour
{
}
