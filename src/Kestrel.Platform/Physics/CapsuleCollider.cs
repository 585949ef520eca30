namespace Kestrel.Platform;

public sealed class CapsuleCollider : Collider
{
}
