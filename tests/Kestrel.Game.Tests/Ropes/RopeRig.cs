/*
 * Builds a rope scene in code for rope tests and hands back its pieces. The constructor puts the
 * given systems into an ECS host; Rope then creates a chain of parts, joins them from the top down
 * and writes the entity's StageView and Rope components; Shoot plants a BulletHit on that entity.
 * A test builds the rope first, shoots it, and steps Host to let the systems react. Nodes hang
 * under the shared Level node, and entities live in the host's World.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Ropes;

/// <summary>Ropes built in code: a chain of jointed bodies hanging from a kinematic top part, drawn by two lines.</summary>
internal sealed class RopeRig
{
    public RopeRig(params ISystem[] systems)
    {
        // BulletHit and RopeCutTag are registered as one-frame components in the end group, so the
        // systems can see a planted hit in the frame that follows and it does not carry over into
        // later ones.
        Host = new EcsTestHost((group, end, _) =>
        {
            foreach (var s in systems) group.Add(s);
            end.OneFrame<BulletHit>();
            end.OneFrame<RopeCutTag>();
        });
        Level = Engine.CreateNode("Level");
    }

    public EcsTestHost Host { get; }
    public Engine Engine => Host.Engine;
    public World World => Host.World;
    public SceneNode Level { get; }

    /// <summary>
    /// LoadPart is null and Load is a default entity unless the rope was built with a load, so
    /// check before using them.
    /// </summary>
    public sealed record Built(Entity Entity, List<RopePartContainer> Parts, PolylineRenderer Line, PolylineRenderer Reserve, RopePartContainer? LoadPart, Entity Load);

    /// <summary>
    /// A rope of <paramref name="count"/> parts, 0.4 apart downwards from y 5. With <paramref name="withLoad"/>
    /// an extra part holds a body whose entity is tied.
    /// </summary>
    public Built Rope(int count, bool princessRope = false, bool withLoad = false)
    {
        var root = Engine.CreateNode("Rope", Level);
        var parts = new List<RopePartContainer>();
        // Only part 0 is kinematic, which holds the chain up. Part k sits at y 5 - 0.4k and its
        // box is 0.35 tall, so part 0 ends at 4.825 and part 1 starts at 4.775, leaving a gap of
        // 0.05.
        for (int k = 0; k < count; k++) parts.Add(Part(root, $"Part{k}", new Vec3(0, 5 - 0.4f * k, 0), kinematic: k == 0));
        // Linking needs the part below to exist, hence the second loop. The joint sits on the
        // upper part, so the last part has none, and a rope of one part or none gets no joints.
        for (int k = 0; k < count - 1; k++) Link(parts[k], parts[k + 1].rBody!);

        RopePartContainer? loadPart = null;
        Entity load = default;
        if (withLoad)
        {
            // The load's holder is kept out of the parts list; the rope knows it only through
            // RemoveJointOnCut.
            loadPart = Part(root, "LoadPart", new Vec3(1, 5, 0), kinematic: true);
            var loadNode = Engine.CreateNode("Load", Level);
            loadNode.Position = new Vec3(1, 4.5f, 0);
            var loadBody = loadNode.AddComponent<RigidBody>();
            loadBody.UseGravity = false;
            loadNode.AddComponent<SphereCollider>().Radius = 0.2f;
            load = World.NewEntity();
            load.Get<Tied>();
            loadNode.AddComponent<EntityRef>().Entity = load;
            Link(loadPart, loadBody);
        }

        var line = Engine.CreateNode("Line", root).AddComponent<PolylineRenderer>();
        var reserve = Engine.CreateNode("Reserve", root).AddComponent<PolylineRenderer>();
        var entity = World.NewEntity();
        ref var view = ref entity.Get<StageView>();
        view.Object = root;
        view.Transform = root;
        ref var rope = ref entity.Get<Rope>();
        rope.LineRenderer = line;
        rope.ReserveRenderer = reserve;
        // The spread makes a new collection, so adding to or removing from the Parts list in Built
        // does not change the rope's own.
        rope.RopeParts = [.. parts];
        rope.RemoveJointOnCut = loadPart;
        if (princessRope) entity.Get<PrincessRope>();
        return new Built(entity, parts, line, reserve, loadPart, load);
    }

    public Entity Bullet()
    {
        var entity = World.NewEntity();
        entity.Get<Bullet>();
        return entity;
    }

    /// <summary>
    /// Replaces the ray cast: only the bullet, the struck collider and the direction are filled in.
    /// Impulse, hit point and bullet data are not set here.
    /// </summary>
    public void Shoot(Entity rope, Collider? struck, Vec3 direction)
    {
        ref var hit = ref rope.Get<BulletHit>();
        hit.Bullet = Bullet();
        hit.OtherCollider = struck;
        hit.HitDirection = direction;
    }

    private RopePartContainer Part(SceneNode root, string name, Vec3 position, bool kinematic)
    {
        var node = Engine.CreateNode(name, root);
        node.Position = position;
        var body = node.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        body.Constraints = RigidBodyConstraints.PlaneXY;
        node.AddComponent<BoxCollider>().Size = new Vec3(0.1f, 0.35f, 0.1f);
        // Collider and body are found on the part's own object when the part is created.
        return node.AddComponent<RopePartContainer>();
    }

    /// <summary>
    /// The hinge turns about z, which matches the PlaneXY constraint on the parts: the chain swings
    /// in the xy plane only.
    /// </summary>
    private static void Link(RopePartContainer part, RigidBody below)
    {
        var joint = part.Node.AddComponent<HingeJoint>();
        joint.ConnectedBody = below;
        joint.Axis = Vec3.UnitZ;
        part.Joint = joint;
    }
}
