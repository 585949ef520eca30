namespace Kestrel.Platform;

public sealed class UiCanvas : SceneBehaviour
{
}
