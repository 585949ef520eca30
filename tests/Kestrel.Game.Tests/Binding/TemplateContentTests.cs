/*
 * Loads templates from JSON content and checks that the authored values arrive in the records of a
 * spawned entity. Loader writes the text below a temporary folder and builds a ContentLoader over
 * it. A test loads the template by its key, instantiates it in the host's engine, calls Spawn and
 * reads the records. xUnit makes a new instance for each test, so the folder is fresh every time
 * and Dispose deletes it.
 */
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Binding;

public sealed class TemplateContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-templates").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The key is a path without its extension: "prefabs/crate" is written to prefabs/crate.json
    /// under the root, and LoadTemplate has to be given the same key.
    /// </summary>
    private ContentLoader Loader(string key, string json)
    {
        var path = Path.Combine(_root, key + ".json");
        // A key may contain folders, and WriteAllText does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        // Content names its components by type name, so the assembly that holds the templates has
        // to be registered before such a name can be resolved.
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(ViewElement).Assembly);
        return ContentLoader.Create(_root, registry);
    }

    [Fact]
    public void An_authored_dummy_with_its_ragdoll_and_limbs_loads_copies_and_spawns()
    {
        var loader = Loader("prefabs/dummy", """
        {
          "name": "Dummy",
          "components": [
            { "type": "TargetDummyTemplate", "_isHostage": true, "useRagdollColliders": true,
              "HitTrigger": { "component": "", "type": "SphereCollider" },
              "Ragdoll": {
                "Colliders": [ { "component": "Head", "type": "BoxCollider" } ],
                "Rigidbodies": [ { "component": "Head", "type": "RigidBody" } ],
                "Limbs": [ { "component": "HeadLimb", "type": "Limb" } ],
                "Center": { "node": "Head" }
              },
              "_components": [ { "component": "", "type": "CollisionListener" } ] },
            { "type": "SphereCollider", "IsTrigger": true },
            { "type": "CollisionListener" }
          ],
          "children": [
            { "name": "Head", "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" } ] },
            { "name": "HeadLimb", "active": false,
              "components": [ { "type": "Limb", "IsHead": true, "ParentCollider": { "component": "Head", "type": "BoxCollider" } } ] }
          ]
        }
        """);
        var template = loader.LoadTemplate("prefabs/dummy");
        var host = EcsTestHost.With();

        var node = host.Engine.Instantiate(template);
        var entity = host.World.NewEntity();
        node.GetComponent<TargetDummyTemplate>()!.Spawn(entity, host.World);

        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        var head = node.Find("Head")!;
        // The expected objects are looked up in the instantiated node, so a reference that still
        // pointed into the loaded template would fail.
        Assert.Same(head.GetComponent<BoxCollider>(), Assert.Single(ragdoll.Colliders!));
        Assert.Same(head, ragdoll.Center);
        var limb = Assert.Single(ragdoll.Limbs!);
        // HeadLimb is authored as inactive, so references to inactive nodes have to resolve as
        // well.
        Assert.Same(node.Find("HeadLimb"), limb.Node);
        Assert.Same(head.GetComponent<BoxCollider>(), limb.ParentCollider);
        Assert.True(entity.Has<HostageDummy>());
        Assert.Same(node.GetComponent<SphereCollider>(), ragdoll.HitTrigger);
        // The listener is listed under _components in the content, and Spawn passes the entity on
        // to it.
        Assert.Equal(entity, node.GetComponent<Modules.UPhysics.CollisionListener>()!.Entity);
    }

    [Fact]
    public void Authored_defaults_and_masks_load_by_field_name()
    {
        var loader = Loader("prefabs/crate", """
        { "name": "Crate", "components": [ { "type": "DestructableTemplate", "DestructByCollisionMask": 8, "Collectable": true } ] }
        """);
        var host = EcsTestHost.With();
        var node = host.Engine.Instantiate(loader.LoadTemplate("prefabs/crate"));
        var entity = host.World.NewEntity();

        node.GetComponent<DestructableTemplate>()!.Spawn(entity, host.World);

        ref var d = ref entity.Get<Destructible>();
        // The content does not mention this field, so the value comes from the template's own
        // default.
        Assert.True(d.IsConsumeBullet);
        Assert.True(d.Collectable);
        // The mask is a set of bits: 8 is 1 << 3, so it contains layer 3.
        Assert.True(d.DestructByCollisionMask.Contains(3));
    }
}
