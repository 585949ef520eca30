/*
 * Loads broken content and checks that the loader refuses it with a message that tells an author
 * where the mistake is. Cases supplies node files, each with the fragments its message must
 * contain; the first test writes such a file as prefabs/x beside a fixed set of helper files and
 * loads it. The second test does the same for assets that name their type at the root and stand
 * alone under config/x. Both run through a fresh ContentFixture per case, so no cached asset
 * passes from one case to the next.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Tests.Content;

/// <summary>Broken content: each case loads "prefabs/x" (unless it names another key) and expects these fragments in the message.</summary>
public sealed class ContentErrorTests
{
    /// <summary>
    /// The prefab that the override cases build on: a root with one Spinner and a child, Shine,
    /// that has neither components nor children. The expected messages depend on this shape. A
    /// BoxCollider override fails because the root has only a Spinner, "Shin" is answered with the
    /// list "Shine", and "Glow" below Shine is answered with "it has no children". Changing the
    /// prefab means checking those rows again.
    /// </summary>
    private const string Coin = """{ "name": "Coin", "components": [ { "type": "Spinner" } ], "children": [ { "name": "Shine" } ] }""";

    /// <summary>
    /// Each row holds a label, the JSON of prefabs/x and the fragments to find. Locations start at
    /// $ for the root and count from zero: with two empty nodes before the bad one, the path reads
    /// $.children[2].components[0].Radus, and Points[1][1] is the second number of the second
    /// point. Where a row starts its fragment with a file name, it also checks which file is
    /// blamed. In a prefab instance, a component entry edits an existing one unless it has "add":
    /// true, and "at" is looked up from the node being edited.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        {
            "bad JSON",
            """{ "name": "X", "position": [1, 2, 3], }""",
            ["prefabs/x.json: line 1", "invalid JSON"]
        },
        {
            "duplicate key",
            """{ "name": "X", "name": "Y" }""",
            ["prefabs/x.json", "invalid JSON", "name"]
        },
        {
            "unknown component type",
            """{ "components": [ { "type": "Spiner" } ] }""",
            ["prefabs/x.json: $.components[0].type: unknown type \"Spiner\" (did you mean \"Spinner\"?)"]
        },
        {
            "behaviour without a type",
            """{ "components": [ { "Speed": 1 } ] }""",
            ["$.components[0]: a component needs \"type\""]
        },
        {
            "unknown field",
            """{ "children": [ {}, {}, { "components": [ { "type": "Spinner", "Radus": 1 } ] } ] }""",
            ["prefabs/x.json: $.children[2].components[0].Radus: Spinner has no field or settable property \"Radus\" (did you mean \"Radius\"?)"]
        },
        {
            "unknown node key",
            """{ "name": "X", "positon": [0, 0, 0] }""",
            ["$.positon: unknown key \"positon\" on a node (did you mean \"position\"?)"]
        },
        {
            "wrong value type",
            """{ "components": [ { "type": "Spinner", "Speed": "fast" } ] }""",
            ["$.components[0].Speed: expected a number, found string \"fast\""]
        },
        {
            "fraction for an integer",
            """{ "components": [ { "type": "Spinner", "_turns": 2.5 } ] }""",
            ["$.components[0]._turns: expected a 32-bit integer, found number 2.5"]
        },
        {
            "bad vector length",
            """{ "position": [1, 2] }""",
            ["$.position: expected [x, y, z] (3 numbers), found an array of 2"]
        },
        {
            "non-number in a vector",
            """{ "components": [ { "type": "Spinner", "Points": [[0, 0, 0], [1, "a", 1]] } ] }""",
            ["$.components[0].Points[1][1]: expected a number, found string \"a\""]
        },
        {
            "bad colour",
            """{ "components": [ { "type": "Spinner", "Tint": "#GG0000" } ] }""",
            ["$.components[0].Tint: expected a colour"]
        },
        {
            "unknown layer name",
            """{ "layer": "Watr" }""",
            ["$.layer: unknown layer \"Watr\"; known layers: Default, TransparentFX, Ignore Raycast, Water, UI"]
        },
        {
            "unknown layer in a mask",
            """{ "components": [ { "type": "Spinner", "Hits": ["Default", "Ground"] } ] }""",
            ["$.components[0].Hits[1]: unknown layer \"Ground\""]
        },
        {
            "unknown enum name",
            """{ "components": [ { "type": "Spinner", "Mode": "Medium" } ] }""",
            ["$.components[0].Mode: expected one of Slow, Fast (SpinMode), found string \"Medium\""]
        },
        {
            "missing asset",
            """{ "components": [ { "type": "Spinner", "Config": { "asset": "config/nope" } } ] }""",
            ["prefabs/x.json: $.components[0].Config: asset \"config/nope\" not found (no file config/nope.json)"]
        },
        {
            "asset of the wrong type",
            """{ "components": [ { "type": "Spinner", "Config": { "asset": "materials/gold" } } ] }""",
            ["$.components[0].Config: asset \"materials/gold\" is a Material, expected TestShootingConfig"]
        },
        {
            "missing nested prefab",
            """{ "children": [ { "prefab": "prefabs/none" } ] }""",
            ["prefabs/x.json: $.children[0].prefab: asset \"prefabs/none\" not found"]
        },
        {
            "bad node reference path",
            """{ "name": "X", "components": [ { "type": "Spinner", "Target": { "node": "Body/Hed" } } ], "children": [ { "name": "Body", "children": [ { "name": "Head" } ] } ] }""",
            ["prefabs/x.json: $.components[0].Target: no node at path \"Body/Hed\": \"Body\" has no child \"Hed\" (its children: Head)"]
        },
        {
            "component reference to a node without it",
            """{ "components": [ { "type": "Spinner", "Collider": { "component": "Body" } } ], "children": [ { "name": "Body" } ] }""",
            ["$.components[0].Collider: node \"Body\" has no SphereCollider (it has no components)"]
        },
        {
            "component reference of an unrelated type",
            """{ "components": [ { "type": "Spinner", "Collider": { "component": ".", "type": "BoxCollider" } } ] }""",
            ["$.components[0].Collider.type: BoxCollider cannot be stored in a field of type SphereCollider"]
        },
        {
            "node reference where a number goes",
            """{ "components": [ { "type": "Spinner", "Speed": { "node": "." } } ] }""",
            ["$.components[0].Speed: expected a number, found an object"]
        },
        {
            "ambiguous type",
            """{ "components": [ { "type": "Twin" } ] }""",
            ["$.components[0].type: type name \"Twin\" is ambiguous: Kestrel.Platform.Tests.Content.A.Twin and Kestrel.Platform.Tests.Content.B.Twin"]
        },
        {
            "config class as a component",
            """{ "components": [ { "type": "TestShootingConfig" } ] }""",
            ["$.components[0].type: TestShootingConfig is not a scene behaviour"]
        },
        {
            "override of a behaviour the prefab lacks",
            """{ "children": [ { "prefab": "prefabs/coin", "components": [ { "type": "BoxCollider", "IsTrigger": true } ] } ] }""",
            ["prefabs/x.json: $.children[0].components[0]: the prefab's root has no BoxCollider to override"]
        },
        {
            "override with an unknown field",
            """{ "children": [ { "prefab": "prefabs/coin", "components": [ { "type": "Spinner", "Sped": 1 } ] } ] }""",
            ["$.children[0].components[0].Sped: Spinner has no field"]
        },
        {
            "error inside a nested prefab names that file",
            """{ "children": [ { "prefab": "prefabs/bad_nested" } ] }""",
            ["prefabs/bad_nested.json: $.scale: expected [x, y, z]"]
        },
        {
            "prefab cycle",
            """{ "children": [ { "prefab": "prefabs/loop" } ] }""",
            ["prefabs/loop.json: $.children[0].prefab: cyclic reference: prefabs/x -> prefabs/loop -> prefabs/x"]
        },
        {
            "wrong value inside a referenced asset names that file",
            """{ "components": [ { "type": "Spinner", "Config": { "asset": "config/with_node" } } ] }""",
            ["config/with_node.json: $.Mode: expected a SpinMode name or integer, found an object"]
        },
        {
            "configuration asset with an unknown field",
            """{ "components": [ { "type": "Spinner", "Config": "config/typo" } ] }""",
            ["config/typo.json: $.BulletsAmount: TestShootingConfig has no field or settable property \"BulletsAmount\" (did you mean \"BulletsAmmount\"?)"]
        },
        {
            "not an object at the root",
            """[1, 2]""",
            ["prefabs/x.json: $: expected an object"]
        },
        {
            "a collection kind content cannot fill",
            """{ "components": [ { "type": "Spinner", "Table": { "a": 1 } } ] }""",
            ["$.components[0].Table: a field of type Dictionary<String, Int32> cannot be set from content; use a list or an array"]
        },
        {
            "override path that misses",
            """{ "children": [ { "prefab": "prefabs/coin", "components": [ { "type": "Spinner", "at": "Shin" } ] } ] }""",
            ["$.children[0].components[0]: no node at path \"Shin\": the template root \"Coin\" has no child \"Shin\" (its children: Shine)"]
        },
        {
            "null for a value type",
            """{ "components": [ { "type": "Spinner", "Reverse": null } ] }""",
            ["$.components[0].Reverse: expected true or false, found null"]
        },
        {
            "null for a non-nullable string",
            """{ "components": [ { "type": "Spinner", "Label": null } ] }""",
            ["prefabs/x.json: $.components[0].Label: expected a string, found null (Label must not be null)"]
        },
        {
            "null for a non-nullable private list",
            """{ "components": [ { "type": "Spinner", "_notes": null } ] }""",
            ["$.components[0]._notes: expected a list of a string, found null (_notes must not be null)"]
        },
        {
            "null for a non-nullable array",
            """{ "components": [ { "type": "Spinner", "Points": null } ] }""",
            ["$.components[0].Points: expected a list of [x, y, z], found null (Points must not be null)"]
        },
        {
            "null for a non-nullable member of a nested object",
            """{ "components": [ { "type": "Spinner", "Settings": { "Labels": null } } ] }""",
            ["$.components[0].Settings.Labels: expected a list of a string, found null (Labels must not be null)"]
        },
        {
            "null for a non-nullable object",
            """{ "components": [ { "type": "Spinner", "Settings": null } ] }""",
            ["$.components[0].Settings: expected a SpinSettings, found null (Settings must not be null)"]
        },
        {
            "child edit of a node the prefab lacks",
            """{ "children": [ { "prefab": "prefabs/coin", "children": [ {}, { "at": "Shin", "position": [0, 1, 0] } ] } ] }""",
            ["prefabs/x.json: $.children[0].children[1]: no node at path \"Shin\": the template root \"Coin\" has no child \"Shin\" (its children: Shine)"]
        },
        {
            "nested child edit that misses names the edited node",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "Shine", "children": [ { "at": "Glow", "active": false } ] } ] }""",
            ["$.children[0].children[0]: no node at path \"Glow\": \"Shine\" has no child \"Glow\" (it has no children)"]
        },
        {
            "component override on an edited child that lacks it",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "Shine", "components": [ { "type": "Spinner", "Speed": 1 } ] } ] }""",
            ["$.children[0].components[0]: \"Shine\" has no Spinner to override (add one with \"add\": true)"]
        },
        {
            "unknown field on a component added to an edited child",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "Shine", "components": [ { "type": "Spinner", "add": true, "Sped": 1 } ] } ] }""",
            ["prefabs/x.json: $.children[0].components[0].Sped: Spinner has no field or settable property \"Sped\""]
        },
        {
            "added component of an unknown type",
            """{ "prefab": "prefabs/coin", "components": [ { "type": "Spiner", "add": true } ] }""",
            ["$.components[0].type: unknown type \"Spiner\" (did you mean \"Spinner\"?)"]
        },
        {
            "added component of an abstract type",
            """{ "prefab": "prefabs/coin", "components": [ { "type": "Collider", "add": true } ] }""",
            ["$.components[0].type: Collider is abstract"]
        },
        {
            "add that is not true or false",
            """{ "prefab": "prefabs/coin", "components": [ { "type": "Spinner", "add": "yes" } ] }""",
            ["$.components[0].add: expected true or false"]
        },
        {
            "component added below a missing node",
            """{ "prefab": "prefabs/coin", "components": [ { "type": "Spinner", "add": true, "at": "Shine/Glow" } ] }""",
            ["$.components[0]: no node at path \"Shine/Glow\": \"Shine\" has no child \"Glow\""]
        },
        {
            "child edit with an unknown key",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "Shine", "positon": [0, 1, 0] } ] }""",
            ["$.children[0].positon: unknown key \"positon\" on a node override (did you mean \"position\"?)"]
        },
        {
            "child edit that names a prefab",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "Shine", "prefab": "prefabs/coin" } ] }""",
            ["$.children[0].prefab: a node override (\"at\") edits a node the prefab already has and cannot name a prefab"]
        },
        {
            "child edit that renames",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "Shine", "name": "Glow" } ] }""",
            ["$.children[0].name: a node override cannot rename its node"]
        },
        {
            "child edit of the instance's own root",
            """{ "prefab": "prefabs/coin", "children": [ { "at": "." } ] }""",
            ["$.children[0].at: expected the path of a node below the prefab instance"]
        },
        {
            "child edit outside a prefab instance",
            """{ "children": [ { "at": "Shine" } ] }""",
            ["$.children[0].at: \"at\" edits a node of a nested prefab; it belongs among the children of a prefab instance"]
        },
    };

    /// <summary>
    /// The file blamed is the one that holds the mistake, not the one that was asked for. A bad
    /// scale in prefabs/bad_nested is reported against that file even though the load began at
    /// prefabs/x. For the cycle, x names loop and loop names x again, so the message points at the
    /// reference in loop, where the circle closes, and lists the whole chain. A missing asset is
    /// different: the mistake is the reference, so x is blamed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_fails_with_a_message_naming_file_path_and_problem(string name, string json, string[] fragments)
    {
        // The name serves only to label the row in the test results. Assigning it to a discard
        // counts as a use, since xUnit's analyzer reports theory parameters that are not used.
        _ = name;
        // Files the rows refer to. Some are broken on purpose: bad_nested gives scale one number
        // instead of three, loop points back to prefabs/x, with_node puts a node reference where
        // an enum belongs, and typo misspells a field. Gold is a valid Material, used where
        // another type is expected. A broken helper matters only to the rows that refer to it,
        // because the load starts at prefabs/x and follows references from there. The using
        // declaration disposes the fixture at the end of each case.
        using var content = new ContentFixture(new Dictionary<string, string>
        {
            ["prefabs/x"] = json,
            ["prefabs/coin"] = Coin,
            ["prefabs/bad_nested"] = """{ "scale": 2 }""",
            ["prefabs/loop"] = """{ "children": [ { "prefab": "prefabs/x" } ] }""",
            ["materials/gold"] = """{ "type": "Material", "color": "#FFD700" }""",
            ["config/with_node"] = """{ "type": "TestShootingConfig", "Mode": { "node": "." } }""",
            ["config/typo"] = """{ "type": "TestShootingConfig", "BulletsAmount": 2 }""",
        });

        // Assert.Throws accepts exactly ContentException, not a derived or different type. An
        // exception from the JSON parser that escaped unwrapped would therefore fail the "bad
        // JSON" and "duplicate key" rows. The key is given without an extension, while the
        // messages name the file with ".json".
        var e = Assert.Throws<ContentException>(() => content.Loader.Load("prefabs/x"));

        // All fragments must occur, in any order, and the text around them is free to change.
        // Ordinal comparison makes letter case count and keeps the outcome independent of the
        // machine's culture. This matters for rows where case is part of the answer, such as field
        // names.
        foreach (var f in fragments) Assert.Contains(f, e.Message, StringComparison.Ordinal);
        // A failed load must leave nothing in the cache, including files that loaded well on the
        // way. In the row with "Sped", for instance, prefabs/coin is itself valid and is read
        // before its override can fail, yet it must not stay cached. Otherwise a caller could
        // later find pieces of a load that was reported as failed.
        Assert.Empty(content.Loader.CachedKeys);
    }

    /// <summary>
    /// These files have a "type" at the root, so they describe an asset and not a node. That brings
    /// rules of its own: a scene behaviour such as Spinner is refused as a type, and node
    /// references are refused because there is no node tree to look them up in. The last two rows
    /// check the suggestions: "colour" leads to "Color", and "Speed" leads to "_speed", so
    /// underscore fields count as candidates too.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Unknown" }""", "config/x.json: $.type: unknown type \"Unknown\"")]
    [InlineData("""{ "type": "Spinner" }""", "config/x.json: $.type: Spinner is a scene behaviour")]
    [InlineData("""{ "type": "Material", "colour": "#FFFFFF" }""", "config/x.json: $.colour: Material has no field or settable property \"colour\" (did you mean \"Color\"?)")]
    [InlineData("""{ "type": "TestShootingConfig", "Anchor": { "node": "." } }""", "config/x.json: $.Anchor: node and component references are only allowed inside node files")]
    [InlineData("""{ "type": "TestShootingConfig", "Speed": 3 }""", "config/x.json: $.Speed: TestShootingConfig has no field or settable property \"Speed\" (did you mean \"_speed\"?)")]
    public void Broken_assets_of_a_named_type_fail_the_same_way(string json, string fragment)
    {
        // One file is enough, since each of these mistakes lies in config/x itself and no other
        // asset is referred to.
        using var content = new ContentFixture(new Dictionary<string, string> { ["config/x"] = json });
        var e = Assert.Throws<ContentException>(() => content.Loader.Load("config/x"));
        // A single fragment runs from the file name through the path to the problem, so this one
        // check covers all three parts and their order in the message.
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }
}
