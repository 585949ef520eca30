using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Shows the tutorial hint steps.</summary>
public sealed class TutorialPanel : SceneBehaviour
{
}
