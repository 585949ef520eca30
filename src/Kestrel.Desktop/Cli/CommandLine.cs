using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kestrel.Desktop;

/// <summary>The command line: play (the default), validate, solve and bench.</summary>
internal static class CommandLine
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 2;

    public static RootCommand Build(Func<PlayOptions, int> play, Func<IReadOnlyList<string>, int> solve, Func<int> validate, Func<int> bench)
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
        var solveCommand = new Command("solve", "Find a winning shot sequence for each level; exit 1 if one has none.") { levels };
        solveCommand.SetAction(r => solve(r.GetValue(levels) ?? []));
        root.Add(solveCommand);

        var benchCommand = new Command("bench", "Per level: median and p99 frame cost, allocation per frame, load time.");
        benchCommand.SetAction(_ => bench());
        root.Add(benchCommand);
        return root;
    }

    /// <summary>The play options, made once per command (a symbol belongs to one command).</summary>
    private sealed class PlaySymbols
    {
        private readonly Option<int?> _level = new("--level") { Description = "Start at this level (1-based)." };
        private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder for prefs, logs and screenshots." };
        private readonly Option<string?> _windowed = new("--windowed") { Description = "Window size, e.g. 1280x720.", HelpName = "WxH" };
        private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start full screen (F11 toggles)." };
        private readonly Option<bool> _headless = new("--headless") { Description = "Run the game loop without a window (needs --frames)." };
        private readonly Option<int?> _frames = new("--frames") { Description = "Run this many frames, then exit." };
        private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Write a PNG of the last frame to FILE.", HelpName = "FILE" };
        private readonly Option<string?> _record = new("--record") { Description = "Record the session's input to FILE.", HelpName = "FILE" };
        private readonly Option<string?> _replay = new("--replay") { Description = "Replay input recorded in FILE.", HelpName = "FILE" };
        private readonly Option<bool> _autoplay = new("--autoplay") { Description = "Let the solver play." };
        private readonly Option<int> _seed = new("--seed") { Description = "Seed of the game's randomness.", DefaultValueFactory = _ => 1 };
        private readonly Option<float?> _dt = new("--dt") { Description = "Fixed frame time in seconds.", HelpName = "SECONDS" };
        private readonly Option<int?> _maxFps = new("--max-fps") { Description = "Frame-rate cap; 0 for none (measuring).", Hidden = true };
        private readonly Option<bool> _debugView = new("--debug-view") { Description = "Start with the debug view shown.", Hidden = true };
        private readonly Option<bool> _noMsaa = new("--no-msaa") { Description = "No multisampling (faster on software rendering).", Hidden = true };

        public static PlaySymbols AddTo(Command command)
        {
            var s = new PlaySymbols();
            s._windowed.Validators.Add(r =>
            {
                string? text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
                if (text is not null && !PlayOptions.TryParseSize(text, out _, out _, out string error)) r.AddError(error);
            });
            s._frames.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 0) r.AddError("--frames must be 0 or more."); });
            s._dt.Validators.Add(r => { if (r.GetValueOrDefault<float?>() is { } v && !(v > 0f && v <= 1f)) r.AddError("--dt must be above 0 and at most 1 second."); });
            s._level.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--level counts from 1."); });
            s._maxFps.Validators.Add(r => { if (r.GetValueOrDefault<int?>() is < 0) r.AddError("--max-fps must be 0 or more."); });
            foreach (var o in new Option[] { s._level, s._dataDir, s._windowed, s._fullscreen, s._headless, s._frames, s._screenshot, s._record, s._replay, s._autoplay, s._seed, s._dt, s._maxFps, s._noMsaa, s._debugView })
                command.Add(o);
            return s;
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
