/*
 * Selects which node property a tween writes; Path is advanced separately from the others.
 */
namespace Kestrel.Platform.Animation;

internal enum TweenKind : byte
{
    Rotate,
    LocalRotate,
    Scale,
    Move,
    LocalMove,
    Path,
}
