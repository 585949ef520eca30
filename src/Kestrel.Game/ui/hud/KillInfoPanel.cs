using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Flashes headshot and kill-streak texts.</summary>
public sealed class KillInfoPanel : SceneBehaviour
{
}
