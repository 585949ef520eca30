namespace Kestrel.Platform;

public sealed class FixedJoint : Joint
{
}
