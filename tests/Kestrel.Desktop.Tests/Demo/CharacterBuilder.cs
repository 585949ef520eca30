/*
 * Assembles a posable figure from primitive shapes. Build hangs two kinds of node under one root:
 * unscaled joints made by Joint, at hips, knees, shoulders and elbows, and scaled visible shapes
 * made by Part. Turning a joint swings everything below it, so callers pose the figure through the
 * nodes kept in the returned object. Joint and Part are also usable alone for other scenery,
 * provided the parent already belongs to an engine.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>A toy figure about 1.8 units tall made of primitives, one node per limb; the root stands at the feet. Parts are made in the parent's scene.</summary>
internal sealed class Character
{
    public required SceneNode Root { get; init; }
    public required SceneNode Pelvis { get; init; }
    public required SceneNode Torso { get; init; }
    public required SceneNode Head { get; init; }
    public required SceneNode LeftShoulder { get; init; }
    public required SceneNode RightShoulder { get; init; }
    public required SceneNode LeftHip { get; init; }
    public required SceneNode RightHip { get; init; }
    public required SceneNode LeftElbow { get; init; }
    public required SceneNode RightElbow { get; init; }
    public required SceneNode RightHand { get; init; }

    /// <summary>
    /// Positions under the root are heights above the feet, with left at negative x. Down a leg the
    /// offsets add up: hip 0.9, knee 0.9 - 0.42 = 0.48, foot centre 0.48 - 0.43 = 0.05.
    /// </summary>
    public static Character Build(Engine engine, SceneNode parent, string name, Material body, Material limbs, Material skin, Material? feet = null)
    {
        feet ??= limbs;
        var root = engine.CreateNode(name, parent);
        var pelvis = Part(root, "Pelvis", PrimitiveShape.Box, body, new Vec3(0, 0.95f, 0), new Vec3(0.36f, 0.2f, 0.22f));
        var torso = Part(root, "Torso", PrimitiveShape.Capsule, body, new Vec3(0, 1.3f, 0), new Vec3(0.4f, 0.26f, 0.26f));
        var head = Part(root, "Head", PrimitiveShape.Sphere, skin, new Vec3(0, 1.74f, 0), new Vec3(0.36f));

        // Hips are joints without a shape. The leg shape hangs 0.2 below, so a rotation pivots at
        // the top of the leg, and its scale does not stretch the knee and foot.
        var lh = Joint(root, "LeftHip", new Vec3(-0.1f, 0.9f, 0));
        var rh = Joint(root, "RightHip", new Vec3(0.1f, 0.9f, 0));
        foreach (var hip in new[] { lh, rh })
        {
            Part(hip, "UpperLeg", PrimitiveShape.Capsule, limbs, new Vec3(0, -0.2f, 0), new Vec3(0.15f, 0.2f, 0.15f));
            var knee = Joint(hip, "Knee", new Vec3(0, -0.42f, 0));
            Part(knee, "LowerLeg", PrimitiveShape.Capsule, limbs, new Vec3(0, -0.2f, 0), new Vec3(0.13f, 0.2f, 0.13f));
            Part(knee, "Foot", PrimitiveShape.Box, feet, new Vec3(0, -0.43f, -0.04f), new Vec3(0.13f, 0.08f, 0.22f));
        }

        var ls = Joint(root, "LeftShoulder", new Vec3(-0.27f, 1.5f, 0));
        var rs = Joint(root, "RightShoulder", new Vec3(0.27f, 1.5f, 0));
        // Filled inside the loop, which visits both shoulders, so all three are set by the time
        // the result is built.
        SceneNode? le = null, re = null, rhand = null;
        foreach (var shoulder in new[] { ls, rs })
        {
            Part(shoulder, "UpperArm", PrimitiveShape.Capsule, limbs, new Vec3(0, -0.15f, 0), new Vec3(0.12f, 0.16f, 0.12f));
            var elbow = Joint(shoulder, "Elbow", new Vec3(0, -0.32f, 0));
            Part(elbow, "LowerArm", PrimitiveShape.Capsule, limbs, new Vec3(0, -0.14f, 0), new Vec3(0.11f, 0.15f, 0.11f));
            var hand = Part(elbow, "Hand", PrimitiveShape.Box, skin, new Vec3(0, -0.33f, 0), new Vec3(0.1f));
            // Only the right hand is kept, as the place to attach something held.
            if (shoulder == ls) le = elbow; else { re = elbow; rhand = hand; }
        }

        return new Character
        {
            Root = root, Pelvis = pelvis, Torso = torso, Head = head,
            LeftShoulder = ls, RightShoulder = rs, LeftHip = lh, RightHip = rh,
            LeftElbow = le!, RightElbow = re!, RightHand = rhand!,
        };
    }

    public static SceneNode Joint(SceneNode parent, string name, Vec3 position)
    {
        var n = parent.Engine!.CreateNode(name, parent);
        n.LocalPosition = position;
        return n;
    }

    /// <summary>
    /// Position, scale and rotation are local to the parent. The scale is put on the shape's own
    /// node, so anything parented to a part is scaled with it.
    /// </summary>
    public static SceneNode Part(SceneNode parent, string name, PrimitiveShape shape, Material material, Vec3 position, Vec3 scale, Quat? rotation = null)
    {
        var n = parent.Engine!.CreateNode(name, parent);
        n.LocalPosition = position;
        n.LocalScale = scale;
        // Quat.Identity is no compile-time constant and cannot be a default argument, so null
        // stands for no rotation.
        n.LocalRotation = rotation ?? Quat.Identity;
        // Shape and material are set before the renderer is attached, so it never sits on the node
        // without them.
        n.AttachComponent(new MeshRenderer { Shape = shape, Material = material });
        return n;
    }
}
