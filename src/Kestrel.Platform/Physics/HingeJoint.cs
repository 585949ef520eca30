namespace Kestrel.Platform;

public sealed class HingeJoint : Joint
{
}
