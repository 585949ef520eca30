using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Physics;
using Modules.ViewHub;

namespace Modules.LevelSpawner;

/// <summary>
/// What <c>kestrel validate</c> checks beyond loading every file: what the game relies on when it plays the
/// content. Every level list loads, the game's own list is not empty, every entry names a level that loads and
/// spawns, and every level stays within the budget of a frame. What this accepts, the game plays.
/// </summary>
public static class LevelContentAudit
{
    // A level is a few dozen props and a handful of characters (the shipped ones hold a few hundred nodes, a
    // few dozen bodies). The budgets leave room for several times that while keeping a frame within its
    // 1/60 s: the physics broad phase, the per-frame transform walk and the fluid's neighbour search grow
    // faster than the count, and a level of 20,000 crates took over a minute for 300 frames.
    public const int MaxNodes = 2000;
    public const int MaxBodies = 300;
    public const int MaxFluidParticles = 2000;

    /// <summary>Everything <c>kestrel validate</c> reports for the content under <paramref name="contentRoot"/>, one line per problem.</summary>
    public static List<string> Validate(string contentRoot)
    {
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(global::Kestrel.Game.Core.EcsStartup).Assembly);
        var problems = ContentValidator.ValidateAll(contentRoot, registry).ToList();
        // What only a spawned level shows; a list or level that does not load is reported above already.
        if (problems.Count > 0) return problems;
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            ContentAssemblies = [typeof(global::Kestrel.Game.Core.EcsStartup).Assembly],
            SynchronousAssets = true,
            LogToConsole = false,
        });
        problems.AddRange(CheckLevelLists(engine));
        return problems;
    }

    /// <summary>Checks every level list of the content (the game's own must exist and hold a level); one line per problem.</summary>
    public static List<string> CheckLevelLists(Engine engine)
    {
        var problems = new List<string>();
        var content = engine.Content ?? throw new InvalidOperationException("The engine has no content folder.");
        if (!content.Exists(SceneryAudit.LevelListKey))
        {
            problems.Add($"{ContentLoader.FileOf(SceneryAudit.LevelListKey)}: the level list is missing; the game cannot serve a level");
            return problems;
        }
        var checkedLevels = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in LevelListKeys(content))
        {
            if (content.Load(key) is not LevelsCollection list)
            {
                if (key == SceneryAudit.LevelListKey)
                    problems.Add($"{ContentLoader.FileOf(key)}: $.type: expected a LevelsCollection, the game's level list");
                continue;
            }
            CheckList(engine, key, list, checkedLevels, problems);
        }
        return problems;
    }

    private static void CheckList(Engine engine, string listKey, LevelsCollection list, HashSet<string> checkedLevels, List<string> problems)
    {
        var content = engine.Content!;
        string listFile = ContentLoader.FileOf(listKey);
        if (list.Levels is null || list.Levels.Count == 0)
        {
            if (listKey == SceneryAudit.LevelListKey) problems.Add($"{listFile}: $.Levels: the level list is empty; the game needs at least one level");
            return;
        }
        if (list._shuffleStartId < 0)
            problems.Add($"{listFile}: $._shuffleStartId: expected 0 or more, found {list._shuffleStartId}");
        var shooting = content.Load<Modules.Kestrel.Shooting.ShootingConfig>("config/shooting");
        for (int i = 0; i < list.Levels.Count; i++)
        {
            string key = list.Levels[i];
            if (string.IsNullOrWhiteSpace(key))
            {
                problems.Add($"{listFile}: $.Levels[{i}]: expected a level key, found {(key is null ? "null" : "an empty string")}");
                continue;
            }
            if (!content.Exists(key))
            {
                problems.Add($"{listFile}: $.Levels[{i}]: \"{key}\" names no level file ({ContentLoader.FileOf(key)})");
                continue;
            }
            if (!checkedLevels.Add(key)) continue;
            string file = ContentLoader.FileOf(key);
            if (content.Load(key) is not NodeTemplate level)
            {
                problems.Add($"{listFile}: $.Levels[{i}]: \"{key}\" is not a level (a node file), it is a {content.Load(key).GetType().Name}");
                continue;
            }
            try
            {
                CheckBudget(engine, level, file, problems);
                SceneryAudit.Check(engine, level, shooting.ShootingLayerMask, file, problems);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or ContentException)
            {
                // What spawning the level throws, playing it would throw too.
                problems.Add($"{file}: {e.Message}");
            }
        }
    }

    /// <summary>Appends one line per budget <paramref name="level"/> exceeds.</summary>
    public static void CheckBudget(Engine engine, NodeTemplate level, string file, List<string> problems)
    {
        var root = engine.Instantiate(level);
        try
        {
            int nodes = CountNodes(root);
            var bodies = new List<RigidBody>();
            root.GetComponentsInChildren(bodies, includeInactive: true);
            var fluids = new List<ParticleFluid>();
            root.GetComponentsInChildren(fluids, includeInactive: true);
            long particles = 0;
            foreach (var f in fluids) particles += PlannedParticles(f);
            if (nodes > MaxNodes) problems.Add($"{file}: the level has {nodes} nodes; a level may have at most {MaxNodes}");
            if (bodies.Count > MaxBodies) problems.Add($"{file}: the level has {bodies.Count} rigid bodies; a level may have at most {MaxBodies}");
            if (particles > MaxFluidParticles) problems.Add($"{file}: the level's fluids have {particles} particles; a level may have at most {MaxFluidParticles}");
            // Animation controllers build their parameters and states on first use, in play: check them now.
            var controllers = new List<AnimationController>();
            root.GetComponentsInChildren(controllers, includeInactive: true);
            foreach (var c in controllers)
                if (c.CheckAuthored() is { } problem) problems.Add($"{file}: {problem}");
            // A template without a reference it needs would play on with that entity left out: say which.
            AuthoredReferences.Audit(root, file, problems);
        }
        finally
        {
            engine.Destroy(root);
        }
    }

    private static int CountNodes(SceneNode node)
    {
        int count = 1;
        foreach (var child in node.Children) count += CountNodes(child);
        return count;
    }

    // The particles a fluid makes when it spawns: its count, or the lattice that fills its spawn area
    // (the same rule as ParticleFluid.Spawn, in 64 bits so that a vast area cannot wrap round).
    private static long PlannedParticles(ParticleFluid fluid)
    {
        if (fluid.Count > 0) return fluid.Count;
        float spacing = 2f * fluid.ParticleRadius;
        double columns = Math.Max(1.0, Math.Floor(fluid.SpawnSize.X / spacing));
        double rows = Math.Max(1.0, Math.Floor(fluid.SpawnSize.Y / (spacing * 0.8660254f)));
        return (long)Math.Min(columns * rows, long.MaxValue / 2.0);
    }

    // The game's list first, then any other asset of the content that is a level list.
    private static List<string> LevelListKeys(ContentLoader content)
    {
        var keys = new List<string> { SceneryAudit.LevelListKey };
        string config = Path.Combine(content.ContentRoot, "config");
        if (!Directory.Exists(config)) return keys;
        var files = Directory.GetFiles(config, "*" + ContentLoader.Extension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            string key = content.KeyOf(f);
            if (key != SceneryAudit.LevelListKey && File.ReadAllText(f).Contains("\"LevelsCollection\"", StringComparison.Ordinal)) keys.Add(key);
        }
        return keys;
    }
}
