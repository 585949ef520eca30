using Kestrel.Platform;

namespace UICoreECS;

/// <summary>The root component of a full-screen UI panel shown and hidden on request.</summary>
public class ECSUIScreen : SceneBehaviour
{
}
