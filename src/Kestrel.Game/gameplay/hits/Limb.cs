using Kestrel.Platform;

namespace Modules.Utils;

/// <summary>A detachable body part of a ragdoll, activated when it is torn off.</summary>
public sealed class Limb : SceneBehaviour
{
}
