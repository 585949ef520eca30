using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Shows the collectables count.</summary>
public sealed class CollectableInfoPanel : SceneBehaviour
{
}
