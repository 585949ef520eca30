namespace Kestrel.Platform;

public sealed class UiButton : SceneBehaviour
{
}
