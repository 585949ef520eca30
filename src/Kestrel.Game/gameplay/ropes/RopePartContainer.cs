using Kestrel.Platform;

namespace Modules.Kestrel;

/// <summary>One physical part of a rope: its collider, body and joint to the part below.</summary>
public sealed class RopePartContainer : SceneBehaviour
{
}
