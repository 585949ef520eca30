using Kestrel.Ecs;
using Modules.LevelSpawner;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel;

/// <summary>Splits a rope at the joint above the struck part; the lower piece becomes a rope of its own.</summary>
public sealed class RopeCutSystem : IRunSystem
{
    /// <summary>Cut rope parts collide with the scenery only.</summary>
    public const int CutRopeLayer = 15;

    private const float PushFactor = 100f;

    private Filter<Rope, RopeCutTag> _filter = null!;
    private Filter<Rope> _ropes = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private World _world = null!;
    private Random _random = null!;

    // Part lists for the lower pieces, one for each rope of the level, made while it loads; the ones handed
    // out go back with the next level, as the pieces holding them went with the last.
    private readonly List<List<RopePartContainer>> _spareLists = [];
    private readonly List<List<RopePartContainer>> _handedOut = [];

    public void Run()
    {
        if (!_levelSpawned.IsEmpty()) ReadyLists();
        foreach (var i in _filter)
        {
            ref var rope = ref _filter.Get1(i);
            if (rope.AlreadyCut) continue;
            if (rope.RopeParts is not { Count: > 1 } parts) continue;
            ref var tag = ref _filter.Get2(i);
            ref var entity = ref _filter.GetEntity(i);

            var lowerEntity = _world.NewEntity();
            // The lower piece belongs to the level like the rope it came from: left out of the level's
            // teardown it would stay in the world, holding the destroyed parts, after every level.
            lowerEntity.Get<LevelEntityTag>();
            ref var lower = ref lowerEntity.Get<Rope>();
            rope.AlreadyCut = true;
            lower.AlreadyCut = true;

            bool princessRope = entity.Has<PrincessRope>();
            entity.Del<PrincessRope>();

            lower.LineRenderer = rope.ReserveRenderer;
            lower.RopeParts = TakeList();

            int n = parts.Count;
            int c = CutIndex(parts, tag.PlaceForCut, n);

            for (int k = c + 1; k < n; k++)
            {
                var part = parts[k];
                lower.RopeParts.Add(part);
                if (part.rBody is { } body) body.Constraints = RigidBodyConstraints.None;
            }
            parts.RemoveRange(c + 1, n - c - 1);

            var cutPart = parts[c];
            cutPart.RemoveJoint();

            var push = tag.HitDirection * PushFactor;
            cutPart.rBody?.AddForce(push, ForceMode.Acceleration);
            if (lower.RopeParts.Count > 0) lower.RopeParts[0].rBody?.AddForce(push, ForceMode.Acceleration);

            if (rope.RemoveJointOnCut is { } loadPart)
            {
                if (princessRope) Untie(loadPart);
                loadPart.RemoveJoint();
            }

            MoveToCutLayer(parts);
            MoveToCutLayer(lower.RopeParts);
        }
    }

    private void ReadyLists()
    {
        foreach (var list in _handedOut)
        {
            list.Clear();
            _spareLists.Add(list);
        }
        _handedOut.Clear();

        int longest = 0;
        foreach (var i in _ropes)
            if (_ropes.Get1(i).RopeParts is { } parts) longest = Math.Max(longest, parts.Count);
        int ropes = _ropes.GetEntitiesCount();
        foreach (var list in _spareLists) list.EnsureCapacity(longest);
        while (_spareLists.Count < ropes) _spareLists.Add(new List<RopePartContainer>(longest));
        _handedOut.EnsureCapacity(_spareLists.Count);
    }

    private List<RopePartContainer> TakeList()
    {
        // A rope made during play has no list waiting; it gets one of its own.
        if (_spareLists.Count == 0) return [];
        var list = _spareLists[^1];
        _spareLists.RemoveAt(_spareLists.Count - 1);
        _handedOut.Add(list);
        return list;
    }

    private int CutIndex(List<RopePartContainer> parts, Collider? struck, int n)
    {
        int c;
        if (struck is not null)
        {
            c = 1;
            for (int k = 0; k < n; k++)
            {
                if (ReferenceEquals(parts[k].Collider, struck))
                {
                    c = k - 1;
                    break;
                }
            }
        }
        else
        {
            // A blast picks any inner joint; Next's upper bound is exclusive.
            c = n > 2 ? _random.Next(1, n - 1) : 1;
        }
        return Math.Clamp(c, 1, n - 1);
    }

    private static void Untie(RopePartContainer loadPart)
    {
        var node = loadPart.Joint is { IsAlive: true } joint ? joint.ConnectedBody?.Node : null;
        var entityRef = node?.GetComponent<EntityRef>();
        if (entityRef is null) return;
        var load = entityRef.Entity;
        if (load.IsAlive()) load.Del<Tied>();
    }

    private static void MoveToCutLayer(List<RopePartContainer> parts)
    {
        foreach (var part in parts)
            if (part is not null && part.IsAlive) part.Node.Layer = CutRopeLayer;
    }
}
