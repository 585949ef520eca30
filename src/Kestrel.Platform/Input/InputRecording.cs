/*
 * Turns captured input frames into a JSON file and back, so that a session can be repeated frame
 * by frame. RecordedFrame.Capture reads a filled InputState, and ApplyTo writes the same values
 * into another one. InputRecording.Save streams the frames out with defaults omitted; Load hands
 * the file to Parse, which fills each omission with the value Save left out. The two sides must
 * change together: a new frame field needs a writer, a reader and an entry in the accepted keys.
 * Frames must be read in file order, since a frame without a screen size takes the one before it.
 */
using System.Text.Json;
using Kestrel.Platform.Content;

namespace Kestrel.Platform.Input;

/// <summary>The input of one frame as a recorder saw it: real delta time, pointer, screen and keys (bit i = <see cref="Key"/> i).</summary>
public readonly record struct RecordedFrame(
    float DeltaTime, Vec2 Position, bool Pressed, bool Released, bool Held,
    int ScreenWidth, int ScreenHeight, ulong KeysDown, ulong KeysPressed, ulong KeysReleased)
{
    /// <summary>
    /// Call this once the frame's input is in, as InputRecorder.Poll does by polling its inner
    /// source first; before that the state holds only what BeginFrame left.
    /// </summary>
    public static RecordedFrame Capture(InputState s)
    {
        ulong down = 0, pressed = 0, released = 0;
        foreach (Key k in InputState.AllKeys)
        {
            // Bits are distinct only while key values stay below 64, because C# uses just the low
            // six bits of the shift count: value 3 gives 8, but 64 would give 1, the bit of value
            // 0.
            ulong bit = 1ul << (int)k;
            if (s.IsKeyDown(k)) down |= bit;
            if (s.WasKeyPressed(k)) pressed |= bit;
            if (s.WasKeyReleased(k)) released |= bit;
        }
        return new RecordedFrame(s.DeltaTime, s.PointerPosition, s.PointerPressed, s.PointerReleased, s.PointerHeld,
            s.ScreenWidth, s.ScreenHeight, down, pressed, released);
    }

    /// <summary>
    /// DeltaTime is left alone because InputState takes it only through BeginFrame. A replay passes
    /// it there first; calling BeginFrame afterwards would clear the pressed and released flags set
    /// here.
    /// </summary>
    public void ApplyTo(InputState s)
    {
        s.PointerPosition = Position;
        s.PointerPressed = Pressed;
        s.PointerReleased = Released;
        s.PointerHeld = Held;
        s.ScreenWidth = ScreenWidth;
        s.ScreenHeight = ScreenHeight;
        // Visits keys without a bit too, so a key still down from the previous frame is let go
        // when this frame lacks it.
        foreach (Key k in InputState.AllKeys)
        {
            ulong bit = 1ul << (int)k;
            s.SetKey(k, (KeysDown & bit) != 0, (KeysPressed & bit) != 0, (KeysReleased & bit) != 0);
        }
    }
}

/// <summary>
/// A recorded session: the random seed and every frame's input. Saved as
/// <c>{"type": "InputRecording", "version": 1, "seed": N, "frames": [{"dt": ..., "at": [x, y], "held": true, ...}]}</c>
/// with false flags and empty key lists left out and the screen size written only when it changes.
/// </summary>
public sealed class InputRecording
{
    public const string TypeName = "InputRecording";
    /// <summary>
    /// Save writes this number and Parse accepts no other, so raising it makes files saved with the
    /// former number unreadable.
    /// </summary>
    private const int Version = 1;

    /// <summary>
    /// Keeps the list itself, not a copy. A caller that goes on adding frames must pass its own
    /// copy, as InputRecorder does with ToArray.
    /// </summary>
    public InputRecording(int seed, IReadOnlyList<RecordedFrame> frames)
    {
        Seed = seed;
        Frames = frames;
    }

    public int Seed { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>Writes to a temporary file first and renames it, so a crash never leaves half a recording.</summary>
    public void Save(string path)
    {
        // Taking the full path first gives a bare file name the current directory as its parent.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so the final move is a rename within one
        // directory. A leftover from an interrupted save is overwritten by FileMode.Create.
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The writer has its own buffer, so it is disposed before the stream is flushed;
            // otherwise the end of the JSON would be missing.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("type", TypeName);
                w.WriteNumber("version", Version);
                w.WriteNumber("seed", Seed);
                w.WriteStartArray("frames");
                // No real size equals -1, so the first frame writes its screen. Sizes 1280x720,
                // 1280x720, 800x600 put "screen" in the first and third frames only.
                int width = -1, height = -1;
                foreach (var f in Frames)
                {
                    w.WriteStartObject();
                    w.WriteNumber("dt", f.DeltaTime);
                    w.WriteStartArray("at");
                    w.WriteNumberValue(f.Position.X);
                    w.WriteNumberValue(f.Position.Y);
                    w.WriteEndArray();
                    if (f.Held) w.WriteBoolean("held", true);
                    if (f.Pressed) w.WriteBoolean("pressed", true);
                    if (f.Released) w.WriteBoolean("released", true);
                    if (f.ScreenWidth != width || f.ScreenHeight != height)
                    {
                        (width, height) = (f.ScreenWidth, f.ScreenHeight);
                        w.WriteStartArray("screen");
                        w.WriteNumberValue(width);
                        w.WriteNumberValue(height);
                        w.WriteEndArray();
                    }
                    WriteKeys(w, "keys", f.KeysDown);
                    WriteKeys(w, "keysPressed", f.KeysPressed);
                    WriteKeys(w, "keysReleased", f.KeysReleased);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // The bytes must be on disk before the rename, or a crash could leave the final name
            // on an incomplete file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, ulong bits)
    {
        // An absent list reads back as 0 in Keys, so nothing is lost by leaving it out.
        if (bits == 0) return;
        w.WriteStartArray(name);
        // Keys are stored by name, so renumbering the enum keeps recordings readable while
        // renaming a member breaks them.
        foreach (Key k in InputState.AllKeys)
            if (k != Key.None && (bits & (1ul << (int)k)) != 0) w.WriteStringValue(k.ToString());
        w.WriteEndArray();
    }

    public static InputRecording Load(string path)
    {
        string file = Path.GetFileName(path);
        JsonDocument doc;
        // JsonException counts lines from 0, hence the + 1 in the message.
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path)); }
        catch (JsonException e) { throw new ContentException(file, e.LineNumber is { } l ? $"line {l + 1}" : "", "invalid JSON: " + e.Message, e); }
        // Parse copies what it needs into RecordedFrame values, so the document can be disposed as
        // soon as it returns.
        using (doc) return Parse(doc.RootElement, new JsonContext(file));
    }

    internal static InputRecording Parse(JsonElement root, JsonContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Expected("a recording object", root);
        ctx.RejectUnknownKeys(root, "a recording", "type", "version", "seed", "frames");
        if (!root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString() != TypeName)
            throw ctx.Error($"not an input recording (expected \"type\": \"{TypeName}\")");
        // A file without "version" is accepted as the current format; only a differing number is
        // refused.
        if (root.TryGetProperty("version", out var version) && (!version.TryGetInt32(out int v) || v != Version))
            throw ctx.Error($"unsupported recording version {version.GetRawText()}; this build reads version {Version}");
        int seed = root.TryGetProperty("seed", out var seedElement) ? ctx.ReadInt(seedElement) : 0;
        if (!root.TryGetProperty("frames", out var frames)) throw ctx.Error("a recording needs \"frames\"");
        ctx.Push("frames");
        if (frames.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of frames", frames);
        var list = new List<RecordedFrame>(frames.GetArrayLength());
        // Sizes used until a frame names its own, the same as InputState's defaults. They live
        // outside the loop so that each "screen" carries over to later frames.
        int width = 1280, height = 720, i = 0;
        foreach (var f in frames.EnumerateArray())
        {
            ctx.Push(i++);
            if (f.ValueKind != JsonValueKind.Object) throw ctx.Expected("a frame object", f);
            ctx.RejectUnknownKeys(f, "a recorded frame", "dt", "at", "held", "pressed", "released", "screen", "keys", "keysPressed", "keysReleased");
            float dt = f.TryGetProperty("dt", out var dtElement) ? ctx.ReadFloat(dtElement) : throw ctx.Error("a frame needs \"dt\"");
            var at = f.TryGetProperty("at", out var atElement) ? ctx.ReadVec2(atElement) : Vec2.Zero;
            if (f.TryGetProperty("screen", out var screen))
            {
                var size = ctx.ReadVec2(screen);
                (width, height) = ((int)size.X, (int)size.Y);
            }
            // Three bools stand side by side in the order pressed, released, held, which differs
            // from the order Save writes them; the compiler would not catch a swap.
            list.Add(new RecordedFrame(dt, at, Flag(f, "pressed", ctx), Flag(f, "released", ctx), Flag(f, "held", ctx), width, height,
                Keys(f, "keys", ctx), Keys(f, "keysPressed", ctx), Keys(f, "keysReleased", ctx)));
            ctx.Pop();
        }
        return new InputRecording(seed, list);
    }

    private static bool Flag(JsonElement f, string name, JsonContext ctx) => f.TryGetProperty(name, out var e) && ctx.ReadBool(e);

    /// <summary>
    /// Rebuilds the mask that WriteKeys spelled out as names. An unknown name throws rather than
    /// being dropped, since a lost key would change the replay.
    /// </summary>
    private static ulong Keys(JsonElement f, string name, JsonContext ctx)
    {
        if (!f.TryGetProperty(name, out var list)) return 0;
        ctx.Push(name);
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of key names", list);
        ulong bits = 0;
        foreach (var k in list.EnumerateArray())
        {
            string keyName = ctx.ReadString(k);
            if (!Enum.TryParse(keyName, ignoreCase: false, out Key key) || !Enum.IsDefined(key) || key == Key.None)
                throw ctx.Error($"unknown key \"{keyName}\"");
            // Combining with OR makes a repeated name harmless.
            bits |= 1ul << (int)key;
        }
        ctx.Pop();
        return bits;
    }
}
