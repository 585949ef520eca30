using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

internal static class EffectSpawner
{
    private static readonly Vec3 RaisedOffset = new(0f, 0.5f, 0f);

    /// <summary>Places a copy of <paramref name="template"/> at <paramref name="position"/>, reused from its pool; a missing template spawns nothing.</summary>
    public static SceneNode? Spawn(Engine engine, NodeTemplate? template, Vec3 position)
    {
        if (template is null) return null;
        return engine.PoolOf(template).Rent(position, template.Prototype.LocalRotation);
    }

    /// <summary>
    /// <see cref="Spawn"/> half a unit above <paramref name="position"/>: bursts from something that breaks or
    /// blows up rise from its middle, not from the point it stood on.
    /// </summary>
    public static SceneNode? SpawnRaised(Engine engine, NodeTemplate? template, Vec3 position) =>
        Spawn(engine, template, position + RaisedOffset);

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they coincide.</summary>
    public static Vec3 Direction(Vec3 from, Vec3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 0f ? Vec3.Normalize(d) : Vec3.Zero;
    }
}
