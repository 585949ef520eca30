namespace Kestrel.Platform.Tests.Content.B;

public sealed class Twin : SceneBehaviour
{
}
