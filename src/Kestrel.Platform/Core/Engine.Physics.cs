using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private PhysicsWorld? _physics;

    /// <summary>The scene's physics simulation; made on first use and stepped by the frame loop.</summary>
    public PhysicsWorld Physics => _physics ??= CreatePhysics();

    private PhysicsWorld CreatePhysics()
    {
        var physics = new PhysicsWorld(this);
        AddModule(physics);
        return physics;
    }
}
