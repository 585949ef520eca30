/*
 * Covers reading the layers file, from parsed text to its effect on node files. The first tests
 * pass JSON straight to LayerSettingsLoader.Parse and check layer names, the collision matrix and
 * error messages. The last writes files and goes through ContentLoader.Create to show that a
 * prefab can use a custom layer name.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Tests.Content;

public sealed class LayerSettingsLoaderTests
{
    [Fact]
    public void The_layers_file_names_layers_and_sets_the_collision_matrix()
    {
        var layers = LayerSettingsLoader.Parse("""
            { "type": "LayerSettings",
              "layers": { "8": "Player", "9": "Bullet", "10": "Ragdoll" },
              "collidesWith": { "Bullet": ["Default", "Ragdoll", "Bullet"] },
              "ignore": [["Player", "Ragdoll"]] }
            """);

        // Default and Ignore Raycast keep their built-in indices 0 and 2, although the file does
        // not mention them.
        Assert.Equal((8, 9, 0, 2), (layers.NameToLayer("Player"), layers.NameToLayer("Bullet"), layers.NameToLayer("Default"), layers.NameToLayer("Ignore Raycast")));
        Assert.True(layers.Collides(9, 0));
        // Asked from Ragdoll's side, although the list was given for Bullet: the matrix is
        // symmetric.
        Assert.True(layers.Collides(10, 9));
        // Bullet has an explicit list and Player is not on it, so the pair is off in both
        // directions.
        Assert.False(layers.Collides(9, 8));
        Assert.False(layers.Collides(8, 9));
        Assert.False(layers.Collides(8, 10));
        // Player has no list of its own, so pairs not ignored keep colliding.
        Assert.True(layers.Collides(8, 0));
    }

    [Fact]
    public void A_list_gives_names_by_index()
    {
        var layers = LayerSettingsLoader.Parse("""{ "layers": ["Default", "", "Ignore Raycast", "Ground"] }""");
        // Position gives the index, so Ground is 3; a name that belongs to no layer gives -1.
        Assert.Equal((3, -1), (layers.NameToLayer("Ground"), layers.NameToLayer("TransparentFX")));
    }

    /// <summary>
    /// The "Water" case depends on the built-in names remaining when layers are given by index:
    /// Water is already layer 4, so naming layer 8 the same is a duplicate.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "40": "Far" } }""", "$.layers['40']: expected a layer index 0 to 31")]
    [InlineData("""{ "layers": { "8": "Water" } }""", "$.layers: layers 4 and 8 are both named \"Water\"")]
    [InlineData("""{ "ignore": [["Default", "Nope"]] }""", "$.ignore[0][1]: unknown layer \"Nope\"")]
    [InlineData("""{ "ignore": [["Default"]] }""", "$.ignore[0]: expected a pair")]
    [InlineData("""{ "collide": {} }""", "$.collide: unknown key \"collide\" on the layers file")]
    [InlineData("""{ "type": "Material" }""", "$.type: expected \"LayerSettings\"")]
    public void Mistakes_in_the_layers_file_are_reported(string json, string fragment)
    {
        var e = Assert.Throws<ContentException>(() => LayerSettingsLoader.Parse(json));
        // Parse receives bare text, yet its errors name the layers file.
        Assert.StartsWith("config/layers.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Node_files_use_the_content_layers()
    {
        using var content = new ContentFixture(new Dictionary<string, string>
        {
            ["config/layers"] = """{ "layers": { "8": "Player" } }""",
            ["prefabs/hero"] = """{ "layer": "Player" }""",
        });
        // Create picks up config/layers from the folder, whereas the fixture's Loader is handed
        // default settings, under which "Player" has no layer.
        var loader = ContentLoader.Create(content.Root, content.Registry);
        Assert.Equal(8, loader.LoadTemplate("prefabs/hero").Prototype.Layer);
        Assert.IsType<LayerSettings>(loader.Load(LayerSettingsLoader.Key));
        // A folder that does not exist yields the default layers and no exception.
        Assert.Equal(new LayerSettings().NameToLayer("UI"), LayerSettingsLoader.Load(Path.Combine(content.Root, "missing")).NameToLayer("UI"));
    }
}
