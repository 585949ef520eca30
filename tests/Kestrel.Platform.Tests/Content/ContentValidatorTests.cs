/*
 * Checks that ContentValidator.ValidateAll reports mistakes across a whole content folder, and
 * reports nothing once the faulty files are gone. Good and broken files are written side by side,
 * so the expected list also proves that valid ones stay silent.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Tests.Content;

public sealed class ContentValidatorTests
{
    [Fact]
    public void Every_broken_file_gives_one_line_and_good_content_gives_none()
    {
        using var content = new ContentFixture(new Dictionary<string, string>
        {
            ["config/layers"] = """{ "layers": { "8": "Player" } }""",
            ["prefabs/good"] = """{ "layer": "Player", "components": [ { "type": "Spinner", "Material": "materials/ok" } ] }""",
            ["materials/ok"] = """{ "type": "Material", "color": "#FFFFFF" }""",
            ["prefabs/typo"] = """{ "components": [ { "type": "Spinner", "Sped": 1 } ] }""",
            ["prefabs/uses_broken"] = """{ "children": [ { "prefab": "prefabs/broken" } ] }""",
            ["prefabs/broken"] = """{ "scale": [1, 1] }""",
            ["levels/level_001"] = """{ "children": [ { "prefab": "prefabs/good" } ] }""",
            ["input/attempt"] = """{ "type": "InputScript", "events": [ { "frame": 1, "action": "tap", "at": [1, 1] } ] }""",
        });

        // No layer settings are passed in, so the name "Player" in prefabs/good has to come from
        // config/layers.
        var problems = ContentValidator.ValidateAll(content.Root, content.Registry);

        // The lines come back in path order. prefabs/uses_broken has no line, because the mistake
        // is reported once, against the file that contains it.
        Assert.Equal(
        [
            "input/attempt.json: $.events[0].action: expected press, move, release, keyDown or keyUp, found string \"tap\"",
            "prefabs/broken.json: $.scale: expected [x, y, z] (3 numbers), found an array of 2",
            "prefabs/typo.json: $.components[0].Sped: Spinner has no field or settable property \"Sped\" (did you mean \"Speed\"?)",
        ], problems);

        File.Delete(Path.Combine(content.Root, "prefabs/typo.json"));
        File.Delete(Path.Combine(content.Root, "prefabs/broken.json"));
        // This file must go as well, since the prefab it refers to has just been deleted.
        File.Delete(Path.Combine(content.Root, "prefabs/uses_broken.json"));
        File.Delete(Path.Combine(content.Root, "input/attempt.json"));
        Assert.Empty(ContentValidator.ValidateAll(content.Root, content.Registry));
    }
}
