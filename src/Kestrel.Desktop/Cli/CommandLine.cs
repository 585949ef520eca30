using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>The command line: play (the default), validate, solve and bench.</summary>
internal static class CommandLine
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 2;

    /// <summary>Exit code of a command line that does not parse (an unknown option, a bad value).</summary>
    public const int BadArguments = 1;

    /// <summary>Highest --level: the list repeats after its end, so any sane number is a level.</summary>
    public const int MaxLevel = 10_000;

    public const int MaxFrames = 100_000_000;
    public const int MaxFps = 1000;

    /// <summary>
    /// Frame times the solver behind --autoplay can use: below them it gives up on a level that has not
    /// started within its fixed number of frames; above them the shots it found stop winning in the run.
    /// </summary>
    public const float MinAutoplayFrameTime = 1f / 240f;
    public const float MaxAutoplayFrameTime = 1f / 30f;

    public static RootCommand Build(Func<PlayOptions, int> play, Func<IReadOnlyList<string>, bool, int> solve, Func<int> validate, Func<IReadOnlyList<string>, int> bench)
    {
        var root = new RootCommand("Kestrel: a toy-like diorama shooting puzzle.");
        var rootOptions = PlaySymbols.AddTo(root);
        root.SetAction(r => play(rootOptions.Read(r)));

        var playCommand = new Command("play", "Play the game (the default command).");
        var playOptions = PlaySymbols.AddTo(playCommand);
        playCommand.SetAction(r => play(playOptions.Read(r)));
        root.Add(playCommand);

        var validateCommand = new Command("validate", "Check all content; exit 1 on any error.");
        validateCommand.SetAction(_ => validate());
        root.Add(validateCommand);

        var levels = new Argument<string[]>("LEVEL") { Arity = ArgumentArity.ZeroOrMore, Description = "Levels to solve (all when none are named)." };
        var fixStars = new Option<bool>("--fix-stars") { Description = "Rewrite each solved level's bullets and star thresholds to rate the solver's play." };
        var solveCommand = new Command("solve", "Find a winning shot sequence for each level; exit 1 if one has none.") { levels, fixStars };
        solveCommand.SetAction(r => solve(r.GetValue(levels) ?? [], r.GetValue(fixStars)));
        root.Add(solveCommand);

        var benchLevels = new Argument<string[]>("LEVEL") { Arity = ArgumentArity.ZeroOrMore, Description = "Levels to measure, in this order (all when none are named)." };
        var benchCommand = new Command("bench", "Per level: median and p99 frame cost, allocation per frame, load time.") { benchLevels };
        benchCommand.SetAction(r => bench(r.GetValue(benchLevels) ?? []));
        root.Add(benchCommand);
        return root;
    }

    /// <summary>
    /// Parses and runs <paramref name="args"/>. A command line that does not parse prints the parser's
    /// one line per problem to <paramref name="error"/> (no help page) and exits with <see cref="BadArguments"/>.
    /// </summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        var result = root.Parse(args);
        if (result.Action is ParseErrorAction parseError) parseError.ShowHelp = false;
        var configuration = new InvocationConfiguration();
        if (output is not null) configuration.Output = output;
        if (error is not null) configuration.Error = error;
        return result.Invoke(configuration);
    }

    /// <summary>
    /// An int option whose value must lie in [<paramref name="min"/>, <paramref name="max"/>]: a value that is not
    /// a number, out of range or too large for an int gets one message naming the option and the range.
    /// </summary>
    private static Option<int?> Whole(string name, int min, int max, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
            r.AddError($"{name} expects a whole number from {min} to {max}, not \"{text}\".");
            return null;
        },
    };

    /// <summary>The play options, made once per command (a symbol belongs to one command).</summary>
    private sealed class PlaySymbols
    {
        private readonly Option<int?> _level = Whole("--level", 1, MaxLevel, "Start at this level (1-based).");
        private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for prefs, logs and screenshots (made if missing)." };
        private readonly Option<string?> _windowed = new("--windowed") { Description = "Window size, e.g. 1280x720.", HelpName = "WxH" };
        private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start full screen (F11 toggles)." };
        private readonly Option<bool> _headless = new("--headless") { Description = "Run the game loop without a window (needs --frames)." };
        private readonly Option<int?> _frames = Whole("--frames", 0, MaxFrames, "Run this many frames, then exit.");
        private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to FILE.", HelpName = "FILE" };
        private readonly Option<string?> _record = new("--record") { Description = "Record the session's input to FILE.", HelpName = "FILE" };
        private readonly Option<string?> _replay = new("--replay") { Description = "Replay input recorded in FILE.", HelpName = "FILE" };
        private readonly Option<bool> _autoplay = new("--autoplay") { Description = "Let the solver play." };
        private readonly Option<int> _seed = new("--seed") { Description = "Seed of the game's randomness.", DefaultValueFactory = _ => 1 };
        private readonly Option<float?> _dt = new("--dt") { Description = "Fixed frame time in seconds (above 0, at most 1).", HelpName = "SECONDS", CustomParser = ParseFrameTime };
        private readonly Option<int?> _maxFps = Whole("--max-fps", 0, MaxFps, "Cap on frames drawn per second (default: the game's rate); 0 for no cap, to measure.");
        private readonly Option<bool> _debugView = new("--debug-view") { Description = "Start with the debug view shown.", Hidden = true };
        private readonly Option<bool> _noMsaa = new("--no-msaa") { Description = "No multisampling (faster on software rendering).", Hidden = true };

        public static PlaySymbols AddTo(Command command)
        {
            var s = new PlaySymbols();
            s._maxFps.HelpName = "FPS";
            s._windowed.Validators.Add(r =>
            {
                string? text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
                if (text is not null && !PlayOptions.TryParseSize(text, out _, out _, out string error)) r.AddError(error);
            });
            s._dataDir.Validators.Add(r =>
            {
                string? text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
                if (text is not null && DataFolder.Problem(text) is { } problem) r.AddError(problem);
            });
            command.Validators.Add(r =>
            {
                // Read the tokens, not the values: a value that failed to parse has its own error already.
                if (r.GetResult(s._autoplay) is null || r.GetResult(s._dt) is not { Tokens: [var token] }) return;
                if (!float.TryParse(token.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt)) return;
                if (dt < MinAutoplayFrameTime || dt > MaxAutoplayFrameTime)
                    r.AddError($"--autoplay needs --dt from {MinAutoplayFrameTime:0.####} to {MaxAutoplayFrameTime:0.####} s (the solver plays the level at that frame time), not {token.Value}.");
            });
            foreach (var o in new Option[] { s._level, s._dataDir, s._windowed, s._fullscreen, s._headless, s._frames, s._screenshot, s._record, s._replay, s._autoplay, s._seed, s._dt, s._maxFps, s._noMsaa, s._debugView })
                command.Add(o);
            return s;
        }

        private static float? ParseFrameTime(ArgumentResult r)
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f && v <= 1f) return v;
            r.AddError($"--dt expects seconds above 0 and at most 1, such as 0.0167, not \"{text}\".");
            return null;
        }

        public PlayOptions Read(ParseResult r)
        {
            int w = PlayOptions.DefaultWidth, h = PlayOptions.DefaultHeight;
            if (r.GetValue(_windowed) is { } size) PlayOptions.TryParseSize(size, out w, out h, out _);
            return new PlayOptions
            {
                Level = r.GetValue(_level),
                DataDirectory = r.GetValue(_dataDir),
                Width = w,
                Height = h,
                Fullscreen = r.GetValue(_fullscreen),
                Headless = r.GetValue(_headless),
                Frames = r.GetValue(_frames),
                Screenshot = r.GetValue(_screenshot),
                Record = r.GetValue(_record),
                Replay = r.GetValue(_replay),
                Autoplay = r.GetValue(_autoplay),
                Seed = r.GetValue(_seed),
                FixedDeltaTime = r.GetValue(_dt),
                MaxFps = r.GetValue(_maxFps),
                NoMsaa = r.GetValue(_noMsaa),
                DebugView = r.GetValue(_debugView),
            };
        }
    }
}
