/*
 * Loads the authored content through the real validator and engine, then checks what a load alone
 * would not reveal. Each character prefab is instantiated and its ragdoll, layers, head position
 * and tear-off limbs are inspected, and one test tears a head off and watches it fall. RagdollOf
 * hides which template a character uses, and the engine and registry helpers at the end serve
 * these tests.
 */
using Modules.Kestrel;
using Modules.Utils;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Content;

/// <summary>The repository's authored content loads, and the characters carry the parts their deaths need.</summary>
public sealed class ContentValidationTests
{
    /// <summary>
    /// The end of the key matters: a key ending in "player" expects another layer and skips the
    /// limb checks.
    /// </summary>
    public static readonly TheoryData<string> Characters = new()
    {
        "prefabs/characters/player",
        "prefabs/characters/dummy",
        "prefabs/characters/hostage",
        "prefabs/characters/gunner",
        "prefabs/characters/princess",
    };

    [Fact]
    public void EveryContentFileLoadsWithoutErrors()
    {
        var problems = ContentValidator.ValidateAll(ContentRoot(), Registry());
        Assert.True(problems.Count == 0, "Content problems:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void CharacterInstantiatesWithEveryRagdollPart(string key)
    {
        var engine = NewEngine();
        var node = engine.Instantiate(engine.Content!.LoadTemplate(key));
        new HeadlessRunner(engine, 1f / 60f).Run(2);

        var (ragdoll, hitTrigger) = RagdollOf(node);
        Assert.NotNull(ragdoll.Animator);
        Assert.NotNull(ragdoll.Colliders);
        Assert.NotNull(ragdoll.Rigidbodies);
        Assert.Equal(11, ragdoll.Colliders!.Count);
        // Colliders and bodies must match in number, 11 of each.
        Assert.Equal(ragdoll.Colliders.Count, ragdoll.Rigidbodies!.Count);
        Assert.All(ragdoll.Colliders, c => Assert.NotNull(c));
        Assert.All(ragdoll.Rigidbodies, b =>
        {
            Assert.NotNull(b);
            // Each body is held to the XY plane, which keeps the ragdoll from drifting in depth.
            Assert.Equal(RigidBodyConstraints.PlaneXY, b.Constraints);
        });

        // The body stays in the play plane, about 1.8 units tall, with its head on top.
        var head = node.Find("Model/Hips/Spine/Head") ?? node.Find("AimRoot/AimSpine/Head") ?? node.Find("AimRoot/Body/Hips/Spine/Head");
        // Three hierarchies are accepted for the head; a skeleton with any other path fails here.
        Assert.NotNull(head);
        Assert.InRange(head!.Position.Y, 1.4f, 1.7f);
        Assert.InRange(MathF.Abs(head.Position.Z - node.Position.Z), 0f, 0.05f);

        // For example, "prefabs/characters/player" expects the Player layer, while
        // "prefabs/characters/dummy" expects Ragdoll.
        string layer = key.EndsWith("player", StringComparison.Ordinal) ? "Player" : "Ragdoll";
        int expected = engine.Layers.NameToLayer(layer);
        Assert.All(ragdoll.Colliders, c => Assert.Equal(expected, c.Node.Layer));

        // RagdollOf returns no hit trigger for the player, so the checks below cannot apply to it.
        if (key.EndsWith("player", StringComparison.Ordinal)) return;
        Assert.NotNull(hitTrigger);
        Assert.True(hitTrigger!.IsTrigger);
        Assert.NotNull(ragdoll.Center);
        Assert.NotNull(ragdoll.Limbs);
        Assert.Single(ragdoll.Limbs!, l => l.IsHead);
        Assert.All(ragdoll.Limbs!, l =>
        {
            // Limb nodes stay inactive while attached, and each must point to a collider of this
            // same ragdoll, not one from elsewhere.
            Assert.False(l.Node.ActiveSelf);
            Assert.NotNull(l.ParentCollider);
            Assert.Contains(l.ParentCollider!, ragdoll.Colliders);
            Assert.NotNull(l.ParentRenderer);
            Assert.NotNull(l.rBody);
            Assert.NotNull(l.selfCollider);
            Assert.NotNull(l.Root);
            Assert.NotNull(l.bloodFx);
        });
    }

    [Fact]
    public void TornLimbLeavesTheBodyAndFalls()
    {
        var engine = NewEngine();
        // Gives the character a parent, so the test can see where the torn limb is moved to.
        var level = engine.CreateNode("Level");
        var node = engine.Instantiate(engine.Content!.LoadTemplate("prefabs/characters/dummy"), level);
        var runner = new HeadlessRunner(engine, 1f / 60f);
        runner.Run(2);
        var limbs = new List<Limb>();
        // Inactive nodes must be included, because limbs start inactive and would otherwise not be
        // found.
        node.GetComponentsInChildren(limbs, includeInactive: true);
        var head = Assert.Single(limbs, l => l.IsHead);
        float startY = head.Node.Position.Y;

        head.TearOff();
        runner.RunSeconds(0.5f);

        Assert.Same(level, head.Node.Parent);
        Assert.True(head.Node.ActiveInHierarchy);
        // The body's own head must be hidden, or two heads would show once the limb is active.
        Assert.False(head.ParentRenderer!.Enabled);
        // A head starting at height 1.5, for example, must be below 1.2 after half a second.
        Assert.True(head.Node.Position.Y < startY - 0.3f, $"the head fell only to {head.Node.Position.Y}");
    }

    /// <summary>
    /// Tries the player template, then the princess, and takes anything else as a target dummy,
    /// failing if that is missing too. The trigger is null for the player only by this method's
    /// choice; for the others it is whatever the template holds.
    /// </summary>
    private static (Modules.Utils.CustomRagdollComponent ragdoll, Collider? hitTrigger) RagdollOf(SceneNode node)
    {
        if (node.GetComponent<PlayerTemplate>() is { } player) return (player.Ragdoll, null);
        if (node.GetComponent<PrincessTemplate>() is { } princess) return (princess.Ragdoll, princess.HitTrigger);
        var dummy = node.GetComponent<TargetDummyTemplate>();
        Assert.NotNull(dummy);
        return (dummy!.Ragdoll, dummy.HitTrigger);
    }

    /// <summary>
    /// The game's assembly is added to the default registry so that its component types can be
    /// resolved by name during validation.
    /// </summary>
    private static ComponentRegistry Registry() =>
        ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Kestrel.Game.Core.EcsStartup).Assembly);

    private static Engine NewEngine() => new(TestEngine.Options());

    /// <summary>
    /// Internal because the bomb-chain test reads the same content root.
    /// </summary>
    internal static string ContentRoot() => RepositoryContent.Root;
}
