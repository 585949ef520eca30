using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Floats short texts over the view.</summary>
public sealed class KillMessagePanel : SceneBehaviour
{
}
