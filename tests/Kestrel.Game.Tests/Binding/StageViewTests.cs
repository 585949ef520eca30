/*
 * Checks that a StageView record owns its scene object, so that removing the record destroys the
 * node. Bound ties a node to a new entity in the test's own world. The tests then delete the
 * record or destroy the entity, with loose nodes and with a node in a running engine.
 */
using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Binding;

public sealed class StageViewTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Destroy();

    private Entity Bound(SceneNode node)
    {
        var entity = _world.NewEntity();
        ref var view = ref entity.Get<StageView>();
        view.Object = node;
        view.Transform = node;
        return entity;
    }

    [Fact]
    public void A_new_record_has_no_scene_object()
    {
        var entity = _world.NewEntity();

        ref var view = ref entity.Get<StageView>();

        Assert.Null(view.Object);
        Assert.Null(view.Transform);
    }

    public static TheoryData<string> Removals => new() { "delete the record", "destroy the entity" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_the_record_destroys_the_scene_object_with_its_children(string removal)
    {
        var root = new SceneNode("Level");
        var crate = new SceneNode("Crate");
        var lid = new SceneNode("Lid");
        crate.SetParent(root);
        lid.SetParent(crate);
        var entity = Bound(crate);

        if (removal == "delete the record") entity.Del<StageView>();
        else entity.Destroy();

        Assert.False(crate.IsAlive);
        Assert.DoesNotContain(crate, root.Children);
        Assert.True(root.IsAlive);
        // Holds for both removals: once its last record is deleted, an entity is no longer alive.
        Assert.False(entity.IsAlive());
    }

    [Fact]
    public void A_record_without_a_live_scene_object_resets_without_error()
    {
        var node = new SceneNode("Gone");
        var entity = Bound(node);
        var other = _world.NewEntity();
        // This record has no node at all, so its removal meets null, while the first entity's
        // removal meets a node that is already destroyed.
        other.Get<StageView>();
        node.Destroy();

        entity.Destroy();
        other.Destroy();

        Assert.False(node.IsAlive);
    }

    [Fact]
    public void In_a_running_scene_the_object_goes_at_the_end_of_the_frame_the_entity_was_destroyed_in()
    {
        var runner = new HeadlessRunner();
        var node = runner.Engine.CreateNode("Crate");
        var entity = Bound(node);

        entity.Destroy();

        // In a running engine the removal only requests the destruction, and the node lives on
        // until the step ends. The loose nodes in the tests above are gone at once.
        Assert.True(node.IsDestroyRequested);
        runner.Step();
        Assert.False(node.IsAlive);
        Assert.Null(runner.Engine.Find("Crate"));
    }
}
