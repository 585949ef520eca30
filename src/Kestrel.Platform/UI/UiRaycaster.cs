namespace Kestrel.Platform;

public sealed class UiRaycaster : SceneBehaviour
{
}
