/*
 * Reads a scripted input timeline from JSON into a checked list of InputEvent values; it plays
 * nothing itself. Load passes the file's text to the public Parse, which builds the document and
 * gives its root to the internal Parse. That one accepts either an object or a bare list and calls
 * ReadEvent for each element, keeping file order without sorting. The first invalid event throws,
 * so a caller gets a complete script or none.
 */
using System.Text.Json;
using Kestrel.Platform.Content;

namespace Kestrel.Platform.Input;

/// <summary>
/// ReadEvent ties each action to its data: Press and Move need a position, Release may have one,
/// and KeyDown and KeyUp need a key and refuse a position. A new action also needs a case in its
/// switch.
/// </summary>
public enum InputAction { Press, Move, Release, KeyDown, KeyUp }

/// <summary>
/// One scripted input event, due at a frame (<see cref="Frame"/> ≥ 0) or at a real time in seconds
/// (<see cref="Frame"/> = -1). Positions are pixels with the origin at the bottom left.
/// </summary>
public readonly record struct InputEvent(long Frame, float Time, InputAction Action, Vec2? Position, Key Key);

/// <summary>
/// A scripted input timeline:
/// <code>
/// { "type": "InputScript", "screen": [1280, 720],
///   "events": [ { "frame": 10, "action": "press", "at": [640, 360] },
///               { "frame": 40, "action": "move", "at": [420, 300] },
///               { "time": 1.0, "action": "release" },
///               { "frame": 90, "action": "keyDown", "key": "Space" } ] }
/// </code>
/// A bare list of events is accepted too. Events apply in file order; each waits for its frame or time
/// and holds back those after it. "release" without "at" lets go where the pointer is.
/// </summary>
public sealed class InputScript
{
    public const string TypeName = "InputScript";

    private static readonly string[] RootKeys = ["type", "screen", "events"];
    private static readonly string[] EventKeys = ["frame", "time", "action", "at", "key"];

    /// <summary>
    /// Nothing is checked here; the rules for events and sizes are enforced only while parsing, so
    /// code that builds a script directly must keep them itself. A null size means the script names
    /// none.
    /// </summary>
    public InputScript(IReadOnlyList<InputEvent> events, int? screenWidth = null, int? screenHeight = null)
    {
        Events = events;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public IReadOnlyList<InputEvent> Events { get; }
    public int? ScreenWidth { get; }
    public int? ScreenHeight { get; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>
    /// The file argument only labels error messages; nothing is opened.
    /// </summary>
    public static InputScript Parse(string json, string file = "input script")
    {
        JsonDocument doc;
        // Comments are allowed because scripts may be written by hand. A repeated property makes
        // parsing throw, where otherwise one of the two values would quietly win.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new ContentException(file, e.LineNumber is { } l ? $"line {l + 1}" : "", "invalid JSON: " + e.Message, e); }
        // The events hold no reference into the document, so it can be disposed on return.
        using (doc) return Parse(doc.RootElement, new JsonContext(file));
    }

    internal static InputScript Parse(JsonElement root, JsonContext ctx)
    {
        // Starts as the root so that a bare list goes straight to the loop; for an object, the
        // "events" lookup below replaces it.
        JsonElement events = root;
        int? width = null, height = null;
        if (root.ValueKind == JsonValueKind.Object)
        {
            ctx.RejectUnknownKeys(root, "an input script", RootKeys);
            if (root.TryGetProperty("screen", out var screen))
            {
                ctx.Push("screen");
                var size = ctx.ReadVec2(screen);
                // Comparing with the floor refuses fractions, so the casts below lose nothing:
                // 1280.5 has floor 1280 and is rejected, and 0.5 already fails the lower bound.
                if (size.X < 1 || size.Y < 1 || size.X != MathF.Floor(size.X) || size.Y != MathF.Floor(size.Y))
                    throw ctx.Expected("[width, height] in whole pixels", screen);
                (width, height) = ((int)size.X, (int)size.Y);
                ctx.Pop();
            }
            if (!root.TryGetProperty("events", out events)) throw ctx.Error("an input script needs \"events\"");
            ctx.Push("events");
        }
        // Also catches a root that is neither object nor list, such as a plain number. An empty
        // list passes and gives a script without events.
        if (events.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of input events", events);
        var list = new List<InputEvent>(events.GetArrayLength());
        int i = 0;
        foreach (var e in events.EnumerateArray())
        {
            ctx.Push(i++);
            list.Add(ReadEvent(e, ctx));
            ctx.Pop();
        }
        return new InputScript(list, width, height);
    }

    private static InputEvent ReadEvent(JsonElement e, JsonContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Expected("an event object", e);
        ctx.RejectUnknownKeys(e, "an input event", EventKeys);
        bool hasFrame = e.TryGetProperty("frame", out var frameElement);
        bool hasTime = e.TryGetProperty("time", out var timeElement);
        // Equal flags mean both or neither were given, so one test covers the two mistakes.
        if (hasFrame == hasTime) throw ctx.Error("an event needs exactly one of \"frame\" and \"time\"");
        // Stays -1 for a timed event, which is how a reader of InputEvent tells the kinds apart.
        // Time 0 cannot serve as that mark, because it is a valid due time.
        long frame = -1;
        float time = 0;
        if (hasFrame)
        {
            ctx.Push("frame");
            // TryGetInt64 fails on a fraction, so 10.5 is refused rather than rounded.
            if (!frameElement.TryGetInt64(out frame) || frame < 0) throw ctx.Expected("a frame number 0 or more", frameElement);
            ctx.Pop();
        }
        else
        {
            ctx.Push("time");
            time = ctx.ReadFloat(timeElement);
            if (time < 0) throw ctx.Expected("a time 0 or more", timeElement);
            ctx.Pop();
        }

        if (!e.TryGetProperty("action", out var actionElement)) throw ctx.Error("an event needs \"action\": press, move, release, keyDown or keyUp");
        ctx.Push("action");
        string actionName = ctx.ReadString(actionElement);
        // Names match by exact case: "keyDown" works and "KeyDown" is an error.
        InputAction action = actionName switch
        {
            "press" => InputAction.Press,
            "move" => InputAction.Move,
            "release" => InputAction.Release,
            "keyDown" => InputAction.KeyDown,
            "keyUp" => InputAction.KeyUp,
            _ => throw ctx.Expected("press, move, release, keyDown or keyUp", actionElement),
        };
        ctx.Pop();

        // Null means no position was given, which differs from a position of (0, 0), the bottom
        // left corner.
        Vec2? at = null;
        if (e.TryGetProperty("at", out var atElement))
        {
            ctx.Push("at");
            at = ctx.ReadVec2(atElement);
            ctx.Pop();
        }
        Key key = Key.None;
        bool isKey = action is InputAction.KeyDown or InputAction.KeyUp;
        if (isKey)
        {
            if (!e.TryGetProperty("key", out var keyElement)) throw ctx.Error($"\"{actionName}\" needs \"key\"");
            ctx.Push("key");
            string name = ctx.ReadString(keyElement);
            // Enum.TryParse also accepts numbers, so "5" could pass as a key without the digit
            // test. That test comes last because TryParse has already failed on an empty name,
            // which has no first character. The message drops the first enum name, which suits
            // only while None sorts first.
            if (!Enum.TryParse(name, ignoreCase: false, out key) || key == Key.None || !Enum.IsDefined(key) || char.IsDigit(name[0]))
                throw ctx.Error($"unknown key \"{name}\"; known keys: {string.Join(", ", Enum.GetNames<Key>()[1..])}");
            ctx.Pop();
            if (at is not null) throw ctx.Error($"\"{actionName}\" takes no \"at\"");
        }
        else
        {
            // A key on a pointer action is refused rather than ignored, so a mistyped action shows
            // up when the script loads.
            if (e.TryGetProperty("key", out _)) throw ctx.Error($"\"{actionName}\" takes no \"key\"");
            // Only a release may omit its position, since it can use where the pointer already is.
            if (at is null && action != InputAction.Release) throw ctx.Error($"\"{actionName}\" needs \"at\": [x, y] in pixels");
        }
        return new InputEvent(frame, time, action, at, key);
    }
}
