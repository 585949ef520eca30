namespace Kestrel.Platform;

public sealed class SphereCollider : Collider
{
}
