namespace Kestrel.Platform;

public sealed class TextLabel : SceneBehaviour
{
}
