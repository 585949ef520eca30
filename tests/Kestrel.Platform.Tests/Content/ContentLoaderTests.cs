/*
 * Exercises ContentLoader from JSON text to built prototype trees and shared assets. The Crate
 * prefab nests the Coin prefab twice and sets many kinds of field, so most tests start from it and
 * compare the resulting objects by value or by identity. Other tests write extra files first and
 * cover caching, unloading, failed loads, configuration assets, prefab variants and null
 * overrides. xUnit creates a new instance of the class for each test, so files, registry and cache
 * do not carry over between them.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// Speed 2, Steps and the Target reference are the inherited values that the nesting, variant
    /// and null tests compare against.
    /// </summary>
    private const string Coin = """
        { "name": "Coin",
          "components": [ { "type": "Spinner", "Speed": 2, "Target": { "node": "Shine" }, "Steps": [1, 2] } ],
          "children": [ { "name": "Shine", "components": [ { "type": "SphereCollider" } ] } ] }
        """;

    /// <summary>
    /// Reference paths start at the root of the file that contains them: "." is Crate itself, and
    /// "Body" inside the nested coin's override is Crate's child. The first coin overrides Speed
    /// and gains a child, while Coin2 changes a behaviour on a descendant through "at", which lets
    /// the tests compare two differently altered copies of one prefab.
    /// </summary>
    private const string Crate = """
        { "name": "Crate", "layer": "Water", "tag": "Box", "position": [1, 2, 0], "rotation": [0, 0, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Spinner",
              "Speed": 1.5, "Precise": 0.125, "Big": 5000000000, "Flags": 4000000000, "Reverse": true, "Label": "crate",
              "_turns": 3, "_baseCount": 9, "Radius": 0.75, "Offset": [1, 2], "Axis": [0, 1, 0], "Turn": [0, 0, 0],
              "Tint": "#FF000080", "Hits": ["Default", "Water"], "obstacleMask": ["UI"], "Mode": "Fast",
              "Steps": [3, 4, 5], "Points": [[0, 0, 0], [1, 1, 1]],
              "Path": [ { "Point": [1, 0, 0], "Wait": 0.5 } ],
              "Settings": { "Turns": 4, "Labels": ["a", "b"] },
              "Target": { "node": "Body/Coin/Shine" }, "Other": { "node": "." },
              "Collider": { "component": "Body/Coin/Shine" },
              "AnyBehaviour": { "component": "Body/Coin", "type": "Spinner" },
              "Config": { "asset": "config/shooting" }, "Material": "materials/gold", "Spawn": { "asset": "prefabs/coin" },
              "Optional": null, "enabled": false } ],
          "children": [
            { "name": "Body", "active": false,
              "children": [
                { "prefab": "prefabs/coin", "position": [0, 0.2, 0],
                  "components": [ { "type": "Spinner", "Speed": 5, "Other": { "node": "Body" } } ],
                  "children": [ { "name": "Extra" } ] },
                { "prefab": "prefabs/coin", "name": "Coin2", "active": false,
                  "components": [ { "type": "Collider", "at": "Shine", "IsTrigger": true } ] } ] } ] }
        """;

    private readonly ContentFixture _content = new(new Dictionary<string, string>
    {
        ["prefabs/coin"] = Coin,
        ["prefabs/crate"] = Crate,
        ["materials/gold"] = """{ "type": "Material", "color": "#FFD700", "emission": [0.2, 0.1, 0] }""",
        ["config/shooting"] = """{ "type": "TestShootingConfig", "BulletsAmmount": 5, "_speed": 12.5, "Mode": 1 }""",
    });

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_node_file_builds_a_prototype_tree_with_every_kind_of_field()
    {
        var template = _content.Loader.LoadTemplate("prefabs/crate");
        var root = template.Prototype;

        Assert.Equal("prefabs/crate", template.Key);
        // "Water" resolves to layer 4 from the default layer names, as the fixture has no layers
        // file.
        Assert.Equal(("Crate", 4, "Box"), (root.Name, root.Layer, root.Tag));
        Assert.Equal(new Vec3(1, 2, 0), root.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), root.LocalScale);
        Assert.Equal(Quat.Identity, root.LocalRotation);
        // A prototype belongs to no engine.
        Assert.Null(root.Engine);

        var s = Assert.IsType<Spinner>(Assert.Single(root.Components));
        // The large numbers test range: 5000000000 does not fit in 32 bits, and 4000000000 fits
        // uint but not int.
        Assert.Equal((1.5f, 0.125, 5000000000L, 4000000000u, true, "crate"), (s.Speed, s.Precise, s.Big, s.Flags, s.Reverse, s.Label));
        // The JSON names the private fields _turns and _baseCount, and the latter is declared on
        // the base class, so private inherited fields must be reachable. Radius is set through a
        // property.
        Assert.Equal((3, 9, 0.75f), (s.Turns, s.BaseCount, s.Radius));
        Assert.Equal((new Vec2(1, 2), MathX.Up, Quat.Identity), (s.Offset, s.Axis, s.Turn));
        // The last two hex digits are alpha: 80 is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
        // Layer names become bits: Default is 0 and Water is 4, so the mask is 1 + 16 = 17.
        Assert.Equal((1u << 0) | (1u << 4), s.Hits.Value);
        // A plain uint member also accepts layer names; UI is layer 5, so the value is 32.
        Assert.Equal(1u << 5, s.obstacleMask);
        Assert.Equal(SpinMode.Fast, s.Mode);
        Assert.Equal([3, 4, 5], s.Steps);
        Assert.Equal([Vec3.Zero, Vec3.One], s.Points);
        Assert.Equal(new Waypoint { Point = Vec3.UnitX, Wait = 0.5f }, Assert.Single(s.Path));
        Assert.Equal(4, s.Settings.Turns);
        Assert.Equal(["a", "b"], s.Settings.Labels);
        // The field starts at 5, so null here proves that the JSON null was written and not
        // skipped.
        Assert.Null(s.Optional);
        Assert.False(s.Enabled);

        var body = root.Find("Body")!;
        var coin = body.Find("Coin")!;
        Assert.False(body.ActiveSelf);
        Assert.Same(coin.Find("Shine"), s.Target);
        Assert.Same(root, s.Other);
        // No type is given in this reference, so the field's type, SphereCollider, decides which
        // behaviour on Shine is meant.
        Assert.Same(coin.Find("Shine")!.Components[0], s.Collider);
        Assert.Same(coin.Components[0], s.AnyBehaviour);

        // The field holds the same instance that a direct load by key returns, which relies on
        // both going through the fixture's one loader.
        Assert.Same(_content.Loader.Load("config/shooting"), s.Config);
        // Mode is written as the number 1 in the file, which maps to SpinMode.Fast.
        Assert.Equal((5, 12.5f, SpinMode.Fast), (s.Config!.BulletsAmmount, s.Config.Speed, s.Config.Mode));
        Assert.Same(_content.Loader.Load("materials/gold"), s.Material);
        // The material file has no name, and the asset's Name is its content key.
        Assert.Equal(("materials/gold", new Color(0.2f, 0.1f, 0)), (s.Material!.Name, s.Material.Emission));
        Assert.Same(_content.Loader.Load("prefabs/coin"), s.Spawn);
    }

    [Fact]
    public void A_nested_prefab_takes_overrides_and_keeps_its_own_references_inside_itself()
    {
        var root = _content.Loader.LoadTemplate("prefabs/crate").Prototype;
        var body = root.Find("Body")!;
        var coin = body.Find("Coin")!;
        var coin2 = body.Find("Coin2")!;

        Assert.Equal(new Vec3(0, 0.2f, 0), coin.LocalPosition);
        // Children listed beside a prefab reference are appended after the prefab's own.
        Assert.Equal(["Shine", "Extra"], coin.Children.Select(c => c.Name));
        Assert.False(coin2.ActiveSelf);

        var overridden = (Spinner)coin.Components[0];
        var plain = (Spinner)coin2.Components[0];
        // The override changes the first copy to 5, while Coin2 keeps the prefab's 2.
        Assert.Equal((5f, 2f), (overridden.Speed, plain.Speed));
        // The nested file's own reference stays in its copy; the override's path is the including file's.
        Assert.Same(coin.Find("Shine"), overridden.Target);
        Assert.Same(coin2.Find("Shine"), plain.Target);
        // "Body" is looked up from the root of the crate file, not from the coin that carries the
        // override.
        Assert.Same(body, overridden.Other);
        Assert.Null(plain.Other);
        // Lists are fresh for every copy; assets are shared.
        Assert.NotSame(overridden.Steps, plain.Steps);
        Assert.Equal([1, 2], plain.Steps);
        // "at" reaches a behaviour below the nested root; the type may be a base class.
        Assert.True(((Collider)coin2.Find("Shine")!.Components[0]).IsTrigger);
        // The "at" override on Coin2 must not leak into the other copy of the same prefab.
        Assert.False(((Collider)coin.Find("Shine")!.Components[0]).IsTrigger);
    }

    [Fact]
    public void Assets_are_loaded_once_per_key_and_shared()
    {
        var loader = _content.Loader;
        var first = loader.LoadTemplate("prefabs/crate");
        // LoadTemplate and Load share one cache, so the key gives the same template through either
        // call.
        Assert.Same(first, loader.Load("prefabs/crate"));
        Assert.Same(loader.Load<TestShootingConfig>("config/shooting"), loader.Load("config/shooting"));
        // The material was never requested directly before this point; loading the crate cached it
        // as a dependency.
        Assert.True(loader.IsCached("materials/gold"));
    }

    [Fact]
    public void Unloading_keeps_what_live_keys_reference_and_drops_the_rest()
    {
        var loader = _content.Loader;
        loader.Load("prefabs/crate");
        var gold = loader.Load("materials/gold");
        _content.Write("materials/spare", """{ "type": "Material" }""");
        loader.Load("materials/spare");

        // The live key also keeps the coin, gold and shooting assets it refers to, leaving the
        // spare material as the single entry dropped.
        Assert.Equal(1, loader.UnloadExcept(["prefabs/crate"]));
        Assert.True(loader.IsCached("materials/gold"));
        Assert.False(loader.IsCached("materials/spare"));

        // With no live keys the whole cache is emptied, so the next load of gold has to build a
        // new instance.
        loader.UnloadExcept([]);
        Assert.Empty(loader.CachedKeys);
        Assert.NotSame(gold, loader.Load("materials/gold"));
    }

    [Fact]
    public void A_failed_load_leaves_nothing_behind_and_a_fixed_file_then_loads()
    {
        _content.Write("prefabs/broken", """
            { "name": "Broken", "components": [
                { "type": "Spinner", "Material": "materials/gold", "Config": { "asset": "config/shooting" }, "Target": { "node": "Nope" } } ] }
            """);
        var loader = _content.Loader;

        Assert.Throws<ContentException>(() => loader.Load("prefabs/broken"));
        // The material and config that the broken prefab refers to are valid, yet they must not
        // stay cached after the failure either.
        Assert.Empty(loader.CachedKeys);

        _content.Write("prefabs/broken", """{ "name": "Broken", "components": [ { "type": "Spinner", "Material": "materials/gold" } ] }""");
        // The same loader is used again, which shows that the failure itself was not remembered
        // for this key.
        Assert.IsType<NodeTemplate>(loader.Load("prefabs/broken"));
        // Sorted so that the check does not depend on the order in which the cache lists its keys.
        // The config is absent because the corrected file no longer refers to it.
        Assert.Equal(["materials/gold", "prefabs/broken"], loader.CachedKeys.Order());
    }

    [Fact]
    public void A_configuration_asset_is_an_instance_of_its_registered_class()
    {
        var config = _content.Loader.Load<TestShootingConfig>("config/shooting");
        Assert.Equal((5, 12.5f, SpinMode.Fast), (config.BulletsAmmount, config.Speed, config.Mode));

        _content.Write("config/defaults", """{ "type": "TestShootingConfig" }""");
        var defaults = _content.Loader.Load<TestShootingConfig>("config/defaults");
        // Members missing from the file keep the values of the class's field initializers, 3 and
        // 1.
        Assert.Equal((3, 1f), (defaults.BulletsAmmount, defaults.Speed));
    }

    [Fact]
    public void An_explicit_registration_settles_an_ambiguous_name()
    {
        // The registration has to precede the load that looks up "Twin". It goes into this
        // fixture's registry, which the loader is built with, so other tests are unaffected.
        _content.Registry.Register(typeof(A.Twin));
        _content.Write("prefabs/twin", """{ "components": [ { "type": "Twin" } ] }""");
        var root = _content.Loader.LoadTemplate("prefabs/twin").Prototype;
        Assert.IsType<A.Twin>(Assert.Single(root.Components));
        // A root without a name takes the last segment of its key.
        Assert.Equal("twin", root.Name);
    }

    [Fact]
    public void A_node_file_can_be_a_variant_of_another_prefab()
    {
        _content.Write("prefabs/big_coin", """{ "prefab": "prefabs/coin", "name": "BigCoin", "scale": [3, 3, 3], "components": [ { "type": "Spinner", "Speed": 9 } ] }""");
        var root = _content.Loader.LoadTemplate("prefabs/big_coin").Prototype;
        // The Spinner entry changes the inherited behaviour in place, so it is still at index 0,
        // now with Speed 9.
        Assert.Equal(("BigCoin", new Vec3(3, 3, 3), 9f), (root.Name, root.LocalScale, ((Spinner)root.Components[0]).Speed));
        // The inherited Target points at Shine inside the variant's own tree.
        Assert.Same(root.Find("Shine"), ((Spinner)root.Components[0]).Target);
    }

    [Fact]
    public void A_nullable_reference_member_takes_null_even_over_a_prefab_value()
    {
        _content.Write("prefabs/plain_coin", """
            { "prefab": "prefabs/coin", "components": [ { "type": "Spinner", "Target": null, "Collider": null, "Config": null } ] }
            """);
        var s = (Spinner)_content.Loader.LoadTemplate("prefabs/plain_coin").Prototype.Components[0];
        // Target is the telling case, because the coin prefab gives it a value that null must
        // replace. Speed is not mentioned in the variant and stays 2.
        Assert.Equal((null, null, null, 2f), (s.Target, s.Collider, s.Config, s.Speed));
    }
}
