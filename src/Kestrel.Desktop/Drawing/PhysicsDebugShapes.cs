/*
 * Looks up the physics world among the engine's modules on each call, has it fill one reused list
 * with its colliders, and hands each to the debug drawer as a box, sphere or capsule.
 */
using System.Numerics;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Desktop;

/// <summary>
/// The engine's colliders for the debug view, as the simulation poses them: static ones grey-green, moving
/// ones orange, sleeping ones blue, triggers yellow. Draws nothing while the scene has no physics.
/// </summary>
internal sealed class PhysicsDebugShapes : IDebugShapeSource
{
    private static readonly Color Static = new(0.35f, 0.7f, 0.45f);
    private static readonly Color Awake = new(1f, 0.55f, 0.1f);
    private static readonly Color Asleep = new(0.35f, 0.55f, 0.9f);
    private static readonly Color Trigger = new(1f, 0.85f, 0.1f);

    private readonly Engine _engine;
    private readonly List<ColliderDebugShape> _shapes = [];

    public PhysicsDebugShapes(Engine engine) => _engine = engine;

    public int LastCount { get; private set; }

    public void DrawDebug(IDebugDraw draw)
    {
        PhysicsWorld? world = null;
        var modules = _engine.Modules;
        for (int i = 0; i < modules.Count && world is null; i++) world = modules[i] as PhysicsWorld;
        if (world is null)
        {
            LastCount = 0;
            return;
        }
        world.GetDebugShapes(_shapes);
        LastCount = _shapes.Count;
        foreach (var s in _shapes)
        {
            // The order decides: a static trigger is yellow, and a static body is grey-green
            // whether or not it counts as awake.
            var color = s.IsTrigger ? Trigger : s.IsStatic ? Static : s.IsAwake ? Awake : Asleep;
            switch (s.Kind)
            {
                case ColliderShapeKind.Box:
                    // With row vectors the left matrix applies first, so the box turns about its
                    // own centre before it moves.
                    draw.Box(Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Position), s.Size, color);
                    break;
                case ColliderShapeKind.Sphere:
                    draw.Sphere(s.Position, s.Radius, color);
                    break;
                case ColliderShapeKind.Capsule:
                    // Height includes both caps: height 2 and radius 0.5 put the cap centres 0.5
                    // either side of the middle. A height under twice the radius gives 0 instead
                    // of a flipped axis, so both centres meet.
                    Vec3 axis = Vec3.Transform(MathX.Up, s.Rotation) * MathF.Max(0f, s.Height * 0.5f - s.Radius);
                    draw.Capsule(s.Position - axis, s.Position + axis, s.Radius, color);
                    break;
            }
        }
    }
}
