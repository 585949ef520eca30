namespace Kestrel.Platform.Core;

/// <summary>
/// Behaviours that receive one hook. Removal leaves a hole so that a pass can keep iterating by index while
/// hooks add and remove behaviours; <see cref="Compact"/> closes the holes between passes. Neither allocates
/// once the array has grown to its working size.
/// </summary>
internal sealed class HookList
{
    public const int KindCount = 4;
    public const int FirstFrame = 0, PhysicsStep = 1, Update = 2, LateUpdate = 3;

    private readonly int _kind;
    private SceneBehaviour?[] _items = new SceneBehaviour?[16];
    private int _holes;

    public HookList(int kind) => _kind = kind;

    /// <summary>Entries including holes; iterate up to the count taken before the pass.</summary>
    public int Count { get; private set; }

    public int LiveCount => Count - _holes;

    public SceneBehaviour? this[int index] => _items[index];

    public bool Contains(SceneBehaviour b) => b.Slots[_kind] >= 0;

    public void Add(SceneBehaviour b)
    {
        if (b.Slots[_kind] >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = b;
        b.Slots[_kind] = Count++;
    }

    public void Remove(SceneBehaviour b)
    {
        int slot = b.Slots[_kind];
        if (slot < 0) return;
        _items[slot] = null;
        b.Slots[_kind] = -1;
        _holes++;
    }

    /// <summary>Closes the holes, keeping the order of the remaining behaviours. Only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            b.Slots[_kind] = w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
