using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Shows the star rating.</summary>
public sealed class StarsInfoPanel : SceneBehaviour
{
}
