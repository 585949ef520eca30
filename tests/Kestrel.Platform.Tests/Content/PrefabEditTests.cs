/*
 * Checks how a JSON prefab instance changes the tree it nests. A coin file and a room file that
 * itself contains a coin form the base; a test writes a level on top of them, loads it as a
 * template and inspects the prototype tree without creating an engine. An entry with `at` edits
 * something that already exists, while a child entry with just a name adds a node. References are
 * compared by identity, because a path has to resolve to the very node in the loaded tree and not
 * to one that looks equal.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Content;

/// <summary>A prefab instance edits the nested tree: nodes below its root, behaviours it adds, children it adds.</summary>
public sealed class PrefabEditTests : IDisposable
{
    private const string Coin = """
        { "name": "Coin",
          "components": [ { "type": "Spinner", "Speed": 2, "Target": { "node": "Shine" } } ],
          "children": [ { "name": "Shine", "components": [ { "type": "SphereCollider", "Radius": 0.5 } ] } ] }
        """;

    /// <summary>
    /// The coin sits here under the new name Prize, so a level that nests this room reaches Shine
    /// through two levels of prefab. The Spinner's Target uses a two-step path, which shows that
    /// references are looked up from the node that carries them.
    /// </summary>
    private const string Room = """
        { "name": "Room",
          "components": [ { "type": "Spinner", "Speed": 1, "Target": { "node": "Pool/Water" } } ],
          "children": [
            { "name": "Floor", "position": [-2, 0, 0], "scale": [4, 1, 1], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Pool", "position": [3, 0, 0],
              "children": [ { "name": "Water", "scale": [2, 1, 1], "components": [ { "type": "BoxCollider", "IsTrigger": true } ] } ] },
            { "prefab": "prefabs/coin", "name": "Prize", "position": [0, 5, 0] } ] }
        """;

    /// <summary>
    /// xUnit constructs the class anew for each test, so a level or prefab written by one test goes
    /// into that test's own fixture, which Dispose releases afterwards.
    /// </summary>
    private readonly ContentFixture _content = new(new Dictionary<string, string>
    {
        ["prefabs/coin"] = Coin,
        ["prefabs/room"] = Room,
    });

    public void Dispose() => _content.Dispose();

    private SceneNode Load(string json)
    {
        _content.Write("levels/x", json);
        return _content.Loader.LoadTemplate("levels/x").Prototype;
    }

    [Fact]
    public void Children_are_edited_by_name_and_path_and_references_resolve_where_they_are_written()
    {
        // The Water edit names the base type Collider and still lands on the BoxCollider, so an
        // edit matches by assignable type. Shine is edited from two places: its collider through
        // the component's `at`, its position through a child entry.
        var root = Load("""
            { "prefab": "prefabs/room", "name": "Level",
              "children": [
                { "at": "Floor", "position": [-3, 0, 0], "scale": [6, 1, 1] },
                { "at": "Pool/Water", "active": false, "layer": 4, "components": [ { "type": "Collider", "IsTrigger": false } ] },
                { "at": "Prize",
                  "components": [ { "type": "Spinner", "Speed": 7, "Other": { "node": "Floor" } }, { "type": "SphereCollider", "at": "Shine", "Radius": 0.25 } ],
                  "children": [ { "at": "Shine", "position": [0, 1, 0] } ] } ] }
            """);

        var floor = root.Find("Floor")!;
        var water = root.Find("Pool/Water")!;
        var prize = root.Find("Prize")!;
        var shine = prize.Find("Shine")!;
        Assert.Equal(("Level", new Vec3(-3, 0, 0), new Vec3(6, 1, 1)), (root.Name, floor.LocalPosition, floor.LocalScale));
        Assert.Equal((false, 4, false), (water.ActiveSelf, water.Layer, ((Collider)water.Components[0]).IsTrigger));

        var prizeSpin = (Spinner)prize.Components[0];
        Assert.Equal((7f, new Vec3(0, 1, 0), 0.25f), (prizeSpin.Speed, shine.LocalPosition, ((SphereCollider)shine.Components[0]).Radius));
        // A value written in the level finds the level's nodes; each nested file's own references stay in its tree.
        Assert.Same(floor, prizeSpin.Other);
        // The level edited this same Spinner but did not write Target, so the value from the coin
        // file survives and still points into the coin's tree.
        Assert.Same(shine, prizeSpin.Target);
        Assert.Same(water, ((Spinner)root.Components[0]).Target);
    }

    [Fact]
    public void Added_behaviours_follow_the_nested_ones_and_added_children_follow_the_nested_children()
    {
        // The first Spinner entry has no `add`, so it changes the coin's existing Spinner to speed
        // 3; the entries with `add` append new components even though a Spinner is already there.
        // Extra is referenced before it appears in the text, so references must be resolved after
        // the children exist.
        var root = Load("""
            { "prefab": "prefabs/coin", "name": "BigCoin",
              "components": [
                { "type": "Spinner", "Speed": 3 },
                { "type": "BoxCollider", "add": true, "Size": [2, 2, 2] },
                { "type": "Spinner", "add": true, "Speed": 4, "Target": { "node": "Extra" } },
                { "type": "Spinner", "at": "Shine", "add": true, "Label": "glow" } ],
              "children": [ { "name": "Extra" }, { "at": "Shine", "children": [ { "name": "Spark" } ] } ] }
            """);

        var shine = root.Find("Shine")!;
        Assert.Equal(["Shine", "Extra"], root.Children.Select(c => c.Name));
        Assert.Equal(["Spark"], shine.Children.Select(c => c.Name));
        Assert.Collection(root.Components,
            c => Assert.Equal((3f, shine), (((Spinner)c).Speed, ((Spinner)c).Target)),
            c => Assert.Equal(new Vec3(2, 2, 2), Assert.IsType<BoxCollider>(c).Size),
            c => Assert.Equal((4f, root.Find("Extra")), (((Spinner)c).Speed, ((Spinner)c).Target)));
        Assert.Collection(shine.Components,
            c => Assert.IsType<SphereCollider>(c),
            c => Assert.Equal("glow", Assert.IsType<Spinner>(c).Label));
    }

    [Fact]
    public void A_variant_of_a_variant_takes_both_files_edits_with_the_outer_one_last()
    {
        // Floor is edited at both levels. The level writes just a position, so -6 replaces -5
        // while the scale of 8 from this middle file stays.
        _content.Write("prefabs/long_room", """
            { "prefab": "prefabs/room", "name": "LongRoom",
              "children": [ { "at": "Floor", "position": [-5, 0, 0], "scale": [8, 1, 1] }, { "name": "Lamp" } ] }
            """);
        var root = Load("""
            { "prefab": "prefabs/long_room", "name": "Level",
              "components": [ { "type": "Spinner", "Speed": 9 } ],
              "children": [ { "at": "Floor", "position": [-6, 0, 0] }, { "at": "Lamp", "position": [0, 8, 0] }, { "name": "Crate" } ] }
            """);

        var floor = root.Find("Floor")!;
        // Order runs from the innermost file outwards: the room's three children, then Lamp from
        // the variant, then Crate from the level.
        Assert.Equal(["Floor", "Pool", "Prize", "Lamp", "Crate"], root.Children.Select(c => c.Name));
        Assert.Equal((new Vec3(-6, 0, 0), new Vec3(8, 1, 1)), (floor.LocalPosition, floor.LocalScale));
        Assert.Equal(new Vec3(0, 8, 0), root.Find("Lamp")!.LocalPosition);
        Assert.Equal(9f, ((Spinner)root.Components[0]).Speed);
        Assert.Same(root.Find("Pool/Water"), ((Spinner)root.Components[0]).Target);
    }
}
