using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

internal static class EffectSpawner
{
    /// <summary>Places a copy of <paramref name="template"/> at <paramref name="position"/>, reused from its pool; a missing template spawns nothing.</summary>
    public static SceneNode? Spawn(Engine engine, NodeTemplate? template, Vec3 position)
    {
        if (template is null) return null;
        return engine.PoolOf(template).Rent(position, template.Prototype.LocalRotation);
    }

    /// <summary>Unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they coincide.</summary>
    public static Vec3 Direction(Vec3 from, Vec3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 0f ? Vec3.Normalize(d) : Vec3.Zero;
    }
}
