/*
 * Stores each record at its id and tracks which ids are members. CreateAll needs every id unused
 * and fills the store; Churn and DestroyAll need all ids to be members, so both follow a
 * CreateAll. DestroyAll puts the ids back on the free list, which lets CreateAll run again on the
 * same arrays.
 */
namespace Kestrel.Bench;

/// <summary>
/// The plain-array baseline: the same records and the same bookkeeping an entity store needs at the
/// least (an id free list, a dense member list with swap-remove), with no generality.
/// </summary>
internal sealed class ArrayWorld(int capacity)
{
    private readonly PosA[] _a = new PosA[capacity];
    private readonly PosB[] _b = new PosB[capacity];
    private readonly PosC[] _c = new PosC[capacity];
    private readonly bool[] _alive = new bool[capacity];
    private readonly int[] _free = new int[capacity];
    private readonly int[] _dense = new int[capacity];
    private readonly int[] _position = new int[capacity];
    private int _count;
    private int _freeCount;
    private int _memberCount;

    public void CreateAll()
    {
        for (var i = 0; i < capacity; i++)
        {
            // Freed ids come back last in, first out: after DestroyAll the first one reused is
            // capacity - 1.
            var id = _freeCount > 0 ? _free[--_freeCount] : _count++;
            _alive[id] = true;
            _a[id] = default;
            _a[id].X = i;
            _b[id] = default;
            _b[id].X = 1;
            Join(id);
        }
    }

    public void Iterate()
    {
        var a = _a;
        var b = _b;
        for (var i = 0; i < a.Length; i++)
        {
            a[i].X += b[i].X;
        }
    }

    public void Churn()
    {
        for (var id = 0; id < capacity; id++)
        {
            _c[id] = default;
            _c[id].X = 1;
            Leave(id);
        }

        for (var id = 0; id < capacity; id++)
        {
            _c[id] = default;
            Join(id);
        }
    }

    public void DestroyAll()
    {
        for (var id = 0; id < capacity; id++)
        {
            Leave(id);
            _a[id] = default;
            _b[id] = default;
            _alive[id] = false;
            _free[_freeCount++] = id;
        }
    }

    private void Join(int id)
    {
        _position[id] = _memberCount;
        _dense[_memberCount++] = id;
    }

    /// <summary>
    /// Fills the gap with the last member: with dense [0, 1, 2], Leave(0) gives [2, 1] and
    /// position[2] = 0. The id must be a member.
    /// </summary>
    private void Leave(int id)
    {
        var pos = _position[id];
        var moved = _dense[--_memberCount];
        _dense[pos] = moved;
        _position[moved] = pos;
    }
}
