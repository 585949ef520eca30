namespace Kestrel.Platform;

/// <summary>Callbacks authored in content (node path, behaviour type, method name, optional argument).</summary>
public sealed class EventList
{
}
