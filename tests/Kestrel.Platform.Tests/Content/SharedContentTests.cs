/*
 * Checks that compiled type models and node files are reused across content loaders while each
 * loader still builds its own objects. Tests load the crate with one loader, then load it again
 * with a second loader or engine, and compare compile counters, object identities and text dumps
 * of the trees. TreeText turns a tree into comparable text, with references written as paths, so
 * separately built trees can be equal. RunAtOnce releases several threads together for the
 * concurrent cases. Tests that change an input do so between two loads, since reuse can go wrong
 * just when something compiled already exists.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Tests.Content;

/// <summary>
/// Type models and compiled node files are shared by every loader of the process; what each loader builds
/// from them is its own, and a change to anything a compiled file read makes it compile again.
/// </summary>
[Collection(ProcessCachesCollection.Name)]
public sealed class SharedContentTests
{
    /// <summary>
    /// The layer is given by name, so the number it ends up with depends on the loader's
    /// LayerSettings; with the default settings Water is layer 4.
    /// </summary>
    private const string Coin = """
        { "name": "Coin", "layer": "Water",
          "components": [ { "type": "Spinner", "Speed": 2, "Target": { "node": "Shine" }, "Steps": [1, 2], "Material": "materials/gold" } ],
          "children": [ { "name": "Shine", "components": [ { "type": "SphereCollider" } ] } ] }
        """;

    /// <summary>
    /// Puts many kinds of value in one file: lists, nested objects, enums, node and component
    /// references, and assets. The first coin has no name of its own and is reached as Body/Coin,
    /// the name from its file. It overrides Speed with 5, while Coin2 keeps the coin's speed of 2.
    /// </summary>
    private const string Crate = """
        { "name": "Crate", "tag": "Box", "position": [1, 2, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Spinner", "Speed": 1.5, "Label": "crate", "Hits": ["Default", "Water"], "Mode": "Fast",
              "Points": [[0, 0, 0], [1, 1, 1]], "Path": [ { "Point": [1, 0, 0], "Wait": 0.5 } ],
              "Settings": { "Turns": 4, "Labels": ["a", "b"] },
              "Target": { "node": "Body/Coin/Shine" }, "Other": { "node": "." }, "Collider": { "component": "Body/Coin/Shine" },
              "Config": { "asset": "config/shooting" }, "Material": "materials/gold", "Spawn": { "asset": "prefabs/coin" } } ],
          "children": [
            { "name": "Body",
              "children": [
                { "prefab": "prefabs/coin", "position": [0, 0.2, 0],
                  "components": [ { "type": "Spinner", "Speed": 5, "Other": { "node": "Body" } } ],
                  "children": [ { "name": "Extra" } ] },
                { "prefab": "prefabs/coin", "name": "Coin2", "active": false,
                  "components": [ { "type": "Collider", "at": "Shine", "IsTrigger": true } ] } ] } ] }
        """;

    /// <summary>
    /// Returns a new dictionary on each call, so a test may remove an entry without affecting the
    /// others.
    /// </summary>
    private static Dictionary<string, string> Files() => new()
    {
        ["prefabs/coin"] = Coin,
        ["prefabs/crate"] = Crate,
        ["materials/gold"] = """{ "type": "Material", "color": "#FFD700" }""",
        ["config/shooting"] = """{ "type": "TestShootingConfig", "BulletsAmmount": 5, "_speed": 12.5 }""",
    };

    [Fact]
    public void A_second_loader_compiles_no_factory_and_no_file_again_and_builds_its_own_equal_tree()
    {
        using var content = new ContentFixture(Files());
        var first = new ContentLoader(content.Root, ContentFixture.NewRegistry(), new LayerSettings());
        var firstCrate = first.LoadTemplate("prefabs/crate");
        var compiled = (TypeModelCache.FactoriesCompiled, NodeFileCache.FilesCompiled);

        var second = new ContentLoader(content.Root, ContentFixture.NewRegistry(), new LayerSettings());
        var secondCrate = second.LoadTemplate("prefabs/crate");

        Assert.Equal(compiled, (TypeModelCache.FactoriesCompiled, NodeFileCache.FilesCompiled));
        Assert.NotSame(firstCrate.Prototype, secondCrate.Prototype);
        Assert.Equal(TreeText.Of(firstCrate.Prototype), TreeText.Of(secondCrate.Prototype));

        // Assets referenced by a shared plan are the building loader's own objects, never another's.
        var spinner = secondCrate.Prototype.GetComponent<Spinner>()!;
        Assert.Same(second.Load("config/shooting"), spinner.Config);
        Assert.Same(second.Load("materials/gold"), spinner.Material);
        Assert.Same(second.Load("prefabs/coin"), spinner.Spawn);
        Assert.NotSame(firstCrate.Prototype.GetComponent<Spinner>()!.Config, spinner.Config);
        Assert.Same(second.Load("materials/gold"), secondCrate.Prototype.Find("Body/Coin2")!.GetComponent<Spinner>()!.Material);

        // What a reused file depends on is tracked as a compiled one's is.
        Assert.Equal(first.CachedKeys.Order(), second.CachedKeys.Order());
        // Nothing is dropped, because the coin, the material and the config are all reached from
        // the crate. This would fail if a reused plan did not record its dependencies with the
        // second loader.
        Assert.Equal(0, second.UnloadExcept(["prefabs/crate"]));
        // The material refers to nothing else, so keeping it alone drops the crate, the coin and
        // the config: three entries.
        Assert.Equal(3, second.UnloadExcept(["materials/gold"]));
    }

    [Fact]
    public void Every_registry_and_engine_gets_the_same_type_model_with_one_factory()
    {
        using var content = new ContentFixture(Files());
        var a = new Engine(new EngineOptions { ContentRoot = content.Root, ContentAssemblies = [typeof(Spinner).Assembly], LogToConsole = false });
        var b = new Engine(new EngineOptions { ContentRoot = content.Root, ContentAssemblies = [typeof(Spinner).Assembly], LogToConsole = false });
        a.Content!.LoadTemplate("prefabs/crate");
        // Read after the first engine has loaded, so that a factory compiled for the second engine
        // would raise the count.
        int factories = TypeModelCache.FactoriesCompiled;
        b.Content!.LoadTemplate("prefabs/crate");

        Assert.Equal(factories, TypeModelCache.FactoriesCompiled);
        var model = TypeModelCache.Get(typeof(Spinner));
        Assert.Same(model, TypeModelCache.Get(typeof(Spinner)));
        Assert.NotNull(model.Create);
        Assert.NotSame(model.Create!(), model.Create!());
    }

    [Fact]
    public void Threads_asking_at_once_for_a_new_type_get_one_model()
    {
        var models = RunAtOnce(8, () => TypeModelCache.Get(typeof(OnlyAskedHere)));
        Assert.All(models, m => Assert.Same(models[0], m));
    }

    [Fact]
    public void Engines_built_on_many_threads_at_once_load_and_instantiate_the_same_trees()
    {
        using var content = new ContentFixture(Files());
        // The expected text comes from one loader on one thread with its own content folder, so it
        // does not depend on the concurrent loads it is compared with.
        string expected;
        using (var reference = new ContentFixture(Files()))
            expected = TreeText.Of(new ContentLoader(reference.Root, ContentFixture.NewRegistry(), new LayerSettings()).LoadTemplate("prefabs/crate").Prototype);

        var results = RunAtOnce(8, () =>
        {
            var engine = new Engine(new EngineOptions { ContentRoot = content.Root, ContentAssemblies = [typeof(Spinner).Assembly], LogToConsole = false });
            var template = engine.Content!.LoadTemplate("prefabs/crate");
            var copy = engine.Instantiate(template);
            // Instantiating copies the nodes but must keep pointing at the asset held by this
            // engine's own loader, not at a clone or another thread's object.
            bool ownConfig = ReferenceEquals(engine.Content.Load("config/shooting"), copy.GetComponent<Spinner>()!.Config);
            return (Template: TreeText.Of(template.Prototype), Copy: TreeText.Of(copy), ownConfig);
        });

        Assert.All(results, r => Assert.Equal((expected, expected, true), (r.Template, r.Copy, r.ownConfig)));
    }

    /// <summary>
    /// These strings select the cases in the test below. A new entry needs an arm in both switches
    /// there: the first would ignore an unknown string, and the second would give it the values of
    /// the last case.
    /// </summary>
    public static TheoryData<string> Changes => ["nested prefab edited", "referenced asset edited", "layer renamed", "type name resolves elsewhere"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_a_compiled_file_read_shows_in_the_next_loader(string change)
    {
        using var content = new ContentFixture(Files());
        content.Write("prefabs/marked", """{ "components": [ { "type": "Marker" } ], "children": [ { "prefab": "prefabs/coin" } ] }""");
        var registry = ContentFixture.NewRegistry().Register("Marker", typeof(BoxCollider));
        var loader = new ContentLoader(content.Root, registry, new LayerSettings());
        // Both files are loaded before the change, so that compiled versions exist which the next
        // loader could wrongly reuse.
        loader.LoadTemplate("prefabs/crate");
        loader.LoadTemplate("prefabs/marked");

        var layers = new LayerSettings();
        switch (change)
        {
            // The replacement depends on the exact spacing in Coin. If that text were reformatted,
            // nothing would be replaced and the speed would stay 2 instead of the expected 7.
            case "nested prefab edited": content.Write("prefabs/coin", Coin.Replace("\"Speed\": 2", "\"Speed\": 7", StringComparison.Ordinal)); break;
            case "referenced asset edited": content.Write("config/shooting", """{ "type": "TestShootingConfig", "BulletsAmmount": 9 }"""); break;
            case "layer renamed": layers.SetName(4, ""); layers.SetName(9, "Water"); break;
            case "type name resolves elsewhere": registry = ContentFixture.NewRegistry().Register("Marker", typeof(SphereCollider)); break;
        }
        var next = new ContentLoader(content.Root, registry, layers);
        var crate = next.LoadTemplate("prefabs/crate").Prototype;
        var marked = next.LoadTemplate("prefabs/marked").Prototype;

        // Coin2 is read rather than Body/Coin because the crate overrides the latter's Speed with
        // 5, which would hide an edit to the coin file.
        var coin2 = crate.Find("Body/Coin2")!;
        var seen = (Speed: coin2.GetComponent<Spinner>()!.Speed, Ammo: crate.GetComponent<Spinner>()!.Config!.BulletsAmmount,
            coin2.Layer, Marker: marked.Components[0].GetType().Name, NestedLayer: marked.Children[0].Layer);
        // Without a change the row would be (2, 5, 4, BoxCollider, 4), and each case differs from
        // it just where its change should show. Renaming the layer alters two values, since both
        // files nest the coin.
        var expected = change switch
        {
            "nested prefab edited" => (7f, 5, 4, "BoxCollider", 4),
            "referenced asset edited" => (2f, 9, 4, "BoxCollider", 4),
            "layer renamed" => (2f, 5, 9, "BoxCollider", 9),
            _ => (2f, 5, 4, "SphereCollider", 4),
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_reused_file_whose_asset_went_missing_fails_as_a_first_load_would()
    {
        using var content = new ContentFixture(Files());
        new ContentLoader(content.Root, ContentFixture.NewRegistry(), new LayerSettings()).LoadTemplate("prefabs/crate");
        File.Delete(Path.Combine(content.Root, "materials", "gold.json"));

        var files = Files();
        files.Remove("materials/gold");
        using var fresh = new ContentFixture(files);

        var reused = Assert.Throws<ContentException>(() => new ContentLoader(content.Root, ContentFixture.NewRegistry(), new LayerSettings()).LoadTemplate("prefabs/crate"));
        var first = Assert.Throws<ContentException>(() => new ContentLoader(fresh.Root, ContentFixture.NewRegistry(), new LayerSettings()).LoadTemplate("prefabs/crate"));
        // The two loaders read different folders, so equal messages also require that the text
        // does not include the folder's path.
        Assert.Equal(first.Message, reused.Message);
        Assert.Contains("materials/gold", reused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the work on the given number of threads and returns the results in thread order. The
    /// barrier holds each thread until the last has started, which makes the calls overlap as much
    /// as possible.
    /// </summary>
    private static T[] RunAtOnce<T>(int threads, Func<T> work)
    {
        var results = new T[threads];
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        var errors = new Exception?[threads];
        for (int i = 0; i < threads; i++)
        {
            // A for loop has one variable shared by its iterations, so the lambda needs this copy;
            // otherwise a thread could write to another's slot or past the end of the array.
            int index = i;
            workers[i] = new Thread(() =>
            {
                start.SignalAndWait();
                try { results[index] = work(); }
                catch (Exception e) { errors[index] = e; }
            });
            workers[i].Start();
        }
        // Joining first guarantees that the slots written by the workers are visible here.
        // Exceptions were stored because one that escapes a thread would end the test process
        // instead of failing the test.
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
        Assert.All(errors, e => Assert.Null(e));
        return results;
    }

    private sealed class OnlyAskedHere
    {
        public int Value { get; set; }
    }

    /// <summary>A tree as text: every node's header, every behaviour's fields, references as paths in the tree.</summary>
    private static class TreeText
    {
        public static string Of(SceneNode root)
        {
            var sb = new StringBuilder();
            Node(root, root, sb, 0);
            return sb.ToString();
        }

        /// <summary>
        /// Nodes are indented by two spaces per level and their behaviours by one more, so at depth
        /// 2 a node starts after 4 spaces and its components after 5.
        /// </summary>
        private static void Node(SceneNode node, SceneNode root, StringBuilder sb, int depth)
        {
            sb.Append(' ', depth * 2).Append(CultureInfo.InvariantCulture,
                $"{node.Name} layer={node.Layer} tag={node.Tag} active={node.ActiveSelf} at={node.LocalPosition} turn={node.LocalRotation} scale={node.LocalScale}\n");
            foreach (var c in node.Components)
            {
                // Fields are read class by class from the concrete type up to, but not including,
                // SceneBehaviour. DeclaredOnly keeps a field from appearing twice, and the walk is
                // needed because reflection on a derived type does not return private fields of
                // its bases.
                sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled);
                // The content's own fields; the engine's bookkeeping in the base differs once a copy is in a scene.
                if (c.GetType().Assembly == typeof(TreeText).Assembly)
                    for (var t = c.GetType(); t != typeof(SceneBehaviour); t = t.BaseType!)
                        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                            sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c), root, 0));
                sb.Append('\n');
            }
            foreach (var child in node.Children) Node(child, root, sb, depth + 1);
        }

        /// <summary>
        /// The order of the arms matters: a string is also an IEnumerable and a dictionary too, so
        /// both must be matched before the list arm. Formattable structs that are neither primitive
        /// nor enum are written field by field. Depth grows with each list or object entered, and
        /// an object beyond depth 3 is written as its type name, which ends the recursion when
        /// objects refer to each other. The list [1, 2] becomes "[1, 2]".
        /// </summary>
        private static string Value(object? v, SceneNode root, int depth) => v switch
        {
            null => "null",
            string s => $"\"{s}\"",
            bool b => b ? "true" : "false",
            SceneNode n => "node:" + PathOf(n, root),
            SceneBehaviour b => $"component:{PathOf(b.Node, root)}#{b.GetType().Name}",
            Material m => $"material:{m.Name}:{m.Color}",
            NodeTemplate t => "template:" + t.Key,
            IDictionary d => $"dictionary of {d.Count}",
            IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(x => Value(x, root, depth + 1))) + "]",
            IFormattable f when v.GetType().IsPrimitive || v.GetType().IsEnum => f.ToString(null, CultureInfo.InvariantCulture),
            _ when depth > 3 => v.GetType().Name,
            _ => v.GetType().Name + "{" + string.Join(" ", v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => f.Name + "=" + Value(f.GetValue(v), root, depth + 1))) + "}",
        };

        /// <summary>
        /// Climbs from the node to the root, then reverses the names: Shine in the first coin gives
        /// "/Body/Coin/Shine", and the root itself gives "/". A node from another tree never meets
        /// this root, so its path also contains its own root's name, as in "/Crate/Body". A copy
        /// that still pointed into its template would therefore produce different text.
        /// </summary>
        private static string PathOf(SceneNode? node, SceneNode root)
        {
            var names = new List<string>();
            for (var n = node; n is not null && n != root; n = n.Parent) names.Add(n.Name);
            names.Reverse();
            return node is null ? "(none)" : "/" + string.Join("/", names);
        }
    }
}
