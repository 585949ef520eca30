namespace Kestrel.Platform;

public sealed class UiToggle : SceneBehaviour
{
}
