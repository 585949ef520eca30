/*
 * Damages a private copy of the shipped content in one named way and checks that validation
 * reports it. The constructor makes the copy, Break applies the fault through Edit, Text or Bytes,
 * and LevelContentAudit.Validate then reads the directory. A fault's name in the table must match
 * a case in Break, which throws on unknown names. Another test plays a level from an undamaged
 * copy and drops a body far below it, to see that node and entity are removed together.
 */
using System.Text.Json.Nodes;
using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.LevelSpawner;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Content;

/// <summary>
/// Content that once passed <c>kestrel validate</c> and then crashed or hung the game: each is now reported
/// on a line naming its file and what is wrong.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ValidateFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-validate-").FullName;

    public ValidateFaultTests()
    {
        // The directory tree is created first, since File.Copy fails when the target's directory
        // is missing.
        foreach (var dir in Directory.GetDirectories(RepositoryContent.Root, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(_root, Path.GetRelativePath(RepositoryContent.Root, dir)));
        foreach (var file in Directory.GetFiles(RepositoryContent.Root, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(_root, Path.GetRelativePath(RepositoryContent.Root, file)));
    }

    /// <summary>
    /// Each row holds the fault's name, the file the report must start with and a piece of its
    /// text. The file reported need not be the one edited: the nameless animator parameter is put
    /// into the dummy prefab but reported against level_000.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "collider scale 1e15", "levels/level_000.json", "$.children[0].scale: expected a scale of 1e-4 to 1e4 (either sign) on each axis, found [1e+15, 2.6, 3]" },
        { "position beyond float range", "levels/level_000.json", "$.children[0].position[1]: the number 1e39 is out of range for a 32-bit float (-3.4e38 to 3.4e38)" },
        { "scale beyond float range", "levels/level_000.json", "$.children[0].scale[0]: the number -1e39 is out of range for a 32-bit float (-3.4e38 to 3.4e38)" },
        { "position far away", "levels/level_000.json", "$.children[0].position: expected a position within ±1e5 on each axis, found [200000, -1.3, 0.5]" },
        { "field beyond float range", "config/shooting.json", "$.BulletSpeed: the number 1e39 is out of range for a 32-bit float (-3.4e38 to 3.4e38)" },
        { "empty level list", "config/levels.json", "$.Levels: the level list is empty; the game needs at least one level" },
        { "missing level", "config/levels.json", "\"levels/nowhere\" names no level file (levels/nowhere.json)" },
        { "20,000 crates", "levels/level_000.json", "nodes; a level may have at most 2000" },
        { "animator parameter without a name", "levels/level_000.json", "Parameters[0]: a parameter needs a name" },
        { "truncated font", "fonts/DejaVuSans-Bold.ttf", "table 'glyf' lies outside the file" },
        { "font header", "fonts/DejaVuSans-Bold.ttf", "not a TrueType or OpenType font (unknown header)" },
        { "font glyph index", "fonts/DejaVuSans-Bold.ttf", "glyph 0 lies outside the 'glyf' table" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validate_reports_what_would_crash_or_hang_the_game(string fault, string file, string detail)
    {
        Break(fault);

        var problems = LevelContentAudit.Validate(_root);

        // Other problems may be listed too, since one fault can show up in several places.
        Assert.Contains(problems, p => p.StartsWith(file + ": ", StringComparison.Ordinal) && p.Contains(detail, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var problems = LevelContentAudit.Validate(RepositoryContent.Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_body_that_falls_out_of_the_world_leaves_with_its_entity()
    {
        var run = new LevelRun("levels/level_000", new SessionOptions { ContentRoot = _root });
        // The bodies are searched for only after this, once the run has got as far as the start
        // screen.
        run.ReachStartScreen();
        var bodies = new List<RigidBody>();
        foreach (var root in run.Engine.Roots) root.GetComponentsInChildren(bodies, includeInactive: false);
        // Picks a body that physics moves and whose node is the very object its living entity has
        // as its stage view. A body on a child node, such as a limb, would not show that the
        // entity goes with its own node.
        var body = bodies.First(b => !b.IsKinematic && b.Node.GetComponent<EntityRef>() is { } r && r.Entity.IsAlive()
            && r.Entity.Has<StageView>() && ReferenceEquals(r.Entity.Get<StageView>().Object, b.Node));
        // Fetched while the node is still alive, because the component can't be relied on once the
        // node is gone.
        var entity = body.Node.GetComponent<EntityRef>()!.Entity;

        body.Node.Position = new Vec3(0f, -150f, 0f);
        for (int i = 0; i < 5; i++) run.Step();

        Assert.False(body.Node.IsAlive);
        Assert.False(entity.IsAlive());
        // Nothing is asserted after these steps; they pass if no later frame throws over the
        // removed body.
        for (int i = 0; i < 30; i++) run.Step();
    }

    private void Break(string fault)
    {
        switch (fault)
        {
            case "collider scale 1e15": Edit("levels/level_000.json", j => j["children"]![0]!["scale"]![0] = 1e15); break;
            // Replaces the first "-1.3," in the file, which has to be the Y of the first child's
            // position for the expected path position[1] to match. Reordering the level's nodes
            // can break this.
            case "position beyond float range": Text("levels/level_000.json", "-1.3,", "1e39,"); break;
            case "scale beyond float range": Text("levels/level_000.json", "12.65,", "-1e39,"); break;
            case "position far away": Edit("levels/level_000.json", j => j["children"]![0]!["position"]![0] = 200000); break;
            // Parsed from text so that the number is written back as 1e39, the spelling the
            // expected message contains; a double would be written as 1E+39.
            case "field beyond float range": Edit("config/shooting.json", j => j["BulletSpeed"] = JsonNode.Parse("1e39")); break;
            case "empty level list": Edit("config/levels.json", j => j["Levels"] = new JsonArray()); break;
            case "missing level": Edit("config/levels.json", j => j["Levels"]!.AsArray().Add("levels/nowhere")); break;
            case "20,000 crates":
                Edit("levels/level_000.json", j =>
                {
                    var children = j["children"]!.AsArray();
                    // Lays the crates out in rows of 100, spaced 1.1 apart. The division is
                    // between integers, so crate 250 gets X = 50 * 1.1 = 55 and Y = 2 + 2 * 1.1 =
                    // 4.2.
                    for (int i = 0; i < 20000; i++)
                        children.Add(new JsonObject { ["prefab"] = "prefabs/props/crate", ["name"] = "Crate" + i, ["position"] = new JsonArray(i % 100 * 1.1, 2 + i / 100 * 1.1, 0) });
                });
                break;
            case "animator parameter without a name":
                Edit("prefabs/characters/dummy.json", j =>
                {
                    foreach (var c in j["components"]!.AsArray())
                        if ((string?)c!["type"] == "AnimationController") c["Parameters"]![0]!["Name"] = "";
                });
                break;
            // Keeps the first half of the bytes. The table directory at the front survives, but
            // its entries now point past the end of the data.
            case "truncated font": Bytes("fonts/DejaVuSans-Bold.ttf", b => b[..(b.Length / 2)]); break;
            // Flips one bit of the first byte, so the header tag is no longer recognised while the
            // length stays the same.
            case "font header": Bytes("fonts/DejaVuSans-Bold.ttf", b => { b[0] ^= 0x40; return b; }); break;
            // Overwrites the first two bytes of the index table, where glyph 0's offset begins, so
            // that the offset becomes far too large. The table directory is untouched, so
            // LocaOffset gives the same answer both times.
            case "font glyph index": Bytes("fonts/DejaVuSans-Bold.ttf", b => { b[LocaOffset(b) + 1] = 0xFF; b[LocaOffset(b)] = 0xFF; return b; }); break;
            // A misspelt name in the table fails here instead of validating an undamaged copy.
            default: throw new ArgumentException(fault);
        }
    }

    // Where the font's glyph index table starts.
    private static int LocaOffset(byte[] font)
    {
        // The table count is a big-endian 16-bit number at byte 4: bytes 0x01 0x02 would give 258.
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
        {
            // A 12-byte header is followed by 16-byte records, each with its tag first and the
            // table's offset 8 bytes in. Record 2 starts at 44, so its offset is read from byte
            // 52.
            int r = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, r, 4) == "loca")
                return (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(r + 8));
        }
        throw new InvalidDataException("no loca table");
    }

    private void Edit(string file, Action<JsonNode> change)
    {
        string path = Path.Combine(_root, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        // The callback changes the parsed tree in place; its return value is not needed, and the
        // same tree is then written back.
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    private void Text(string file, string from, string to)
    {
        string path = Path.Combine(_root, file);
        string text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // If the shipped file no longer contains the text, the test stops here with a clear reason
        // instead of validating unchanged content.
        Assert.True(at >= 0, $"{from} not in {file}");
        File.WriteAllText(path, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)));
    }

    /// <summary>
    /// The callback may alter the array it is given and return it, or return a new one of another
    /// length; whatever it returns becomes the whole file.
    /// </summary>
    private void Bytes(string file, Func<byte[], byte[]> change)
    {
        string path = Path.Combine(_root, file);
        File.WriteAllBytes(path, change(File.ReadAllBytes(path)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
