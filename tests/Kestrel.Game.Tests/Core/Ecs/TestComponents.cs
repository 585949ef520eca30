using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

internal record struct Pos(float X, float Y, float Z);

internal record struct Vel(float X, float Y, float Z);

internal record struct Hp(int Value);

internal record struct Tag;

internal record struct Signal(int Value);

/// <summary>A component holding a reference, with a reset that logs and marks the record fresh.</summary>
internal struct Owned : IAutoReset<Owned>
{
    public List<string>? Log;
    public string? Name;
    public bool Fresh;

    public readonly void AutoReset(ref Owned c)
    {
        c.Log?.Add($"reset {c.Name}");
        c.Log = null;
        c.Name = null;
        c.Fresh = true;
    }
}

/// <summary>A second resettable type, so destroy order across types can be observed.</summary>
internal struct OwnedToo : IAutoReset<OwnedToo>
{
    public List<string>? Log;

    public readonly void AutoReset(ref OwnedToo c)
    {
        c.Log?.Add("reset OwnedToo");
        c.Log = null;
    }
}

/// <summary>A resettable type whose reset runs a callback, so a reset can reach back into the world.</summary>
internal struct Reentrant : IAutoReset<Reentrant>
{
    public Action? OnReset;

    public readonly void AutoReset(ref Reentrant c)
    {
        var callback = c.OnReset;
        c.OnReset = null;
        callback?.Invoke();
    }
}
