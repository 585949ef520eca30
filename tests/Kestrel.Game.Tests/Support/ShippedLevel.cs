using Kestrel.Ecs;
using Kestrel.Harness;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// One shipped level in a fresh headless game: the start-up scene, the game scene's own providers and
/// spawner, brought to play by a tap. What a test does to it goes through the components the game's systems
/// read, as a bullet's strike leaves them.
/// </summary>
internal sealed class ShippedLevel
{
    // Seconds after the tap before a test acts: the round has begun and the rope has come to rest.
    private const float SettleSeconds = 0.5f;

    /// <summary>Opens <paramref name="key"/> and, unless <paramref name="play"/> is false, taps to start and lets it settle.</summary>
    public ShippedLevel(string key, bool play = true)
    {
        Key = key;
        Run = new GameSession(new SessionOptions { ContentRoot = RepositoryContent.Root }).Open(key);
        Root = FindRoot(World) ?? throw new InvalidOperationException($"{key}: no level root was spawned.");
        if (play)
        {
            Run.TapToStart();
            Run.RunSeconds(SettleSeconds);
        }
        PrincessNode = Node("Princess");
        Princess = Of("Princess");
        Rope = Of("Rope");
    }

    /// <summary>The levels of the shipped level list, in its order.</summary>
    public static IReadOnlyList<string> Listed() =>
        new SessionOptions { ContentRoot = RepositoryContent.Root }.OpenContent().Load<LevelsCollection>(LevelList.Key).Levels;

    /// <summary>Every listed level as theory data.</summary>
    public static TheoryData<string> ListedData() => new(Listed());

    public string Key { get; }
    public LevelRun Run { get; }
    public Engine Engine => Run.Engine;
    public World World => Run.World ?? throw new InvalidOperationException($"{Key}: the game world is gone.");
    public SceneNode Root { get; }
    public SceneNode PrincessNode { get; }
    public Entity Princess { get; }
    public Entity Rope { get; }

    public SceneNode Node(string path) => Root.Find(path) ?? throw new InvalidOperationException($"{Key} has no node {path}.");

    /// <summary>The entity of the node at <paramref name="path"/> under the level root.</summary>
    public Entity Of(string path) =>
        Node(path).GetComponent<EntityRef>()?.Entity ?? throw new InvalidOperationException($"{Key}: {path} has no entity.");

    /// <summary>The name of the level's top-level node that holds <paramref name="node"/>.</summary>
    public string TopName(SceneNode node)
    {
        while (node.Parent is { } parent && parent != Root) node = parent;
        return node.Name;
    }

    /// <summary>Entities with <typeparamref name="T"/>, with the node each is drawn by.</summary>
    public List<(Entity Entity, SceneNode Node)> All<T>() where T : struct
    {
        var found = new List<(Entity, SceneNode)>();
        var filter = World.GetFilter<Filter<T, StageView>>();
        foreach (var i in filter)
            if (filter.Get2(i).Transform is { } node) found.Add((filter.GetEntity(i), node));
        return found;
    }

    /// <summary>Bodies that are not hostages: the guards the player must take out.</summary>
    public List<(Entity Entity, SceneNode Node)> Guards() => All<TargetDummy>().Where(g => !g.Entity.Has<HostageDummy>()).ToList();

    /// <summary>Guards standing in the column below her, where she drops when the rope goes.</summary>
    public List<(Entity Entity, SceneNode Node)> GuardsUnderHer() => Guards().Where(g => Below(g.Node.Position, 1f)).ToList();

    /// <summary>Whether <paramref name="at"/> lies under her within <paramref name="reach"/> across.</summary>
    public bool Below(Vec3 at, float reach)
    {
        var her = PrincessNode.Position;
        var across = new Vec2(at.X - her.X, at.Z - her.Z);
        return at.Y < her.Y && across.Length() < reach;
    }

    /// <summary>The surface of the pool's water.</summary>
    public float WaterLevel => Engine.Content!.Load<WaterConfig>("config/water").WaterLevel;

    /// <summary>
    /// The height of the first solid thing straight below her that is not a body: the pool's floor, or
    /// whatever catches her above it (a hatch, a crate).
    /// </summary>
    public float GroundUnderHer()
    {
        var from = PrincessNode.Position;
        for (int passed = 0; passed < 16; passed++)
        {
            if (!Engine.Physics.Raycast(from, -MathX.Up, from.Y + 20f, LayerMask.Everything, out var hit, hitTriggers: false))
                return float.NegativeInfinity;
            if (!IsBody(hit.Collider.Node)) return hit.Point.Y;
            from = hit.Point - new Vec3(0f, 0.01f, 0f); // through her own body and the guards
        }
        return float.NegativeInfinity;
    }

    private bool IsBody(SceneNode node)
    {
        for (SceneNode? n = node; n is not null && n != Root; n = n.Parent)
        {
            if (n == PrincessNode) return true;
            if (n.GetComponent<EntityRef>()?.Entity is { } e && e.IsAlive() && e.Has<TargetDummy>()) return true;
        }
        return false;
    }

    /// <summary>Whether a behaviour of type <typeparamref name="T"/> is anywhere in the level.</summary>
    public bool Contains<T>() where T : SceneBehaviour
    {
        var found = new List<T>();
        Root.GetComponentsInChildren(found, includeInactive: false);
        return found.Count > 0;
    }

    /// <summary>As a bullet striking the body does: its death from the side of the player.</summary>
    public void Kill(Entity body)
    {
        ref var kill = ref body.Get<DoKillDummy>();
        kill.Source = body.Get<StageView>().Transform!.Position - Vec3.UnitX;
        kill.KillForce = 1f;
    }

    /// <summary>As a bullet's strike sets a bomb off (the bullet itself already spent).</summary>
    public void SetOff(Entity bomb)
    {
        ref var hit = ref bomb.Get<BulletHit>();
        hit.HitPoint = bomb.Get<StageView>().Transform!.Position;
        hit.HitDirection = Vec3.UnitX;
    }

    /// <summary>As a bullet striking rope part <paramref name="part"/> does.</summary>
    public void CutRope(int part = 3)
    {
        var parts = Rope.Get<Rope>().RopeParts!;
        ref var hit = ref Rope.Get<BulletHit>();
        hit.OtherCollider = parts[Math.Min(part, parts.Count - 1)].Collider;
        hit.HitPoint = parts[Math.Min(part, parts.Count - 1)].Node.Position;
        hit.HitDirection = Vec3.UnitX;
    }

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Run.Step();
    }

    public void RunSeconds(float seconds) => Run.RunSeconds(seconds);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; whether it came to hold.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        if (done()) return true;
        return Run.RunUntil(_ => done(), (int)MathF.Ceiling(seconds * 60f));
    }

    // The spawner's root entity is the level's shallowest node: every element lies under it.
    private static SceneNode? FindRoot(World world)
    {
        var spawned = world.GetFilter<Filter<LevelEntityTag, StageView>>();
        SceneNode? root = null;
        int rootDepth = int.MaxValue;
        foreach (var i in spawned)
        {
            if (spawned.Get2(i).Transform is not { } node) continue;
            int depth = 0;
            for (var p = node.Parent; p is not null; p = p.Parent) depth++;
            if (depth < rootDepth) (root, rootDepth) = (node, depth);
        }
        return root;
    }
}
