using Kestrel.Platform;

namespace Modules.Kestrel.UI;

/// <summary>Shows the level number.</summary>
public sealed class LevelInfoPanel : SceneBehaviour
{
}
