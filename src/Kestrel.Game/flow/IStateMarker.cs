namespace Modules.EventGroup;

/// <summary>Implemented by the five state markers, so that only they can be entered as states.</summary>
#pragma warning disable CA1040 // A marker is the point.
public interface IStateMarker
{
}
#pragma warning restore CA1040
