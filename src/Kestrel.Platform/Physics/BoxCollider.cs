namespace Kestrel.Platform;

public sealed class BoxCollider : Collider
{
}
