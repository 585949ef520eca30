namespace Kestrel.Platform;

internal enum TweenKind : byte
{
    Rotate,
    LocalRotate,
    Scale,
    Move,
    LocalMove,
    Path,
}
