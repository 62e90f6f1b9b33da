using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DevServer.World.Entities;

/// <summary>
/// The players an entity is shown to, each in a slot of its own that stays put until the player
/// leaves: a slot let go is empty until a newcomer takes it. So a player leaving changes no other
/// viewer's slot, and nothing of theirs is reached (a crowd's refresh lets go of hundreds a tick).
/// Walks skip the empty slots; once a quarter of them are empty (a crowd that walked apart) the
/// list is packed again, and only then are the moved viewers' notes of their slots changed. The
/// order is nobody's concern.
/// </summary>
public sealed class ViewerList : IEnumerable<PlayerEntity>
{
    private PlayerEntity?[] _slots = [];
    // Slots in use or let go lie below _end; the free ones are stacked in _free.
    private int _end, _count;
    private int[] _free = [];
    private int _freeCount;

    public int Count => _count;

    /// <summary>The viewer in a slot, or null for an empty one.</summary>
    public PlayerEntity? this[int slot] => (uint)slot < (uint)_end ? _slots[slot] : null;

    /// <summary>The slots in use and the empty ones between them, for a walk that skips the nulls.</summary>
    public ReadOnlySpan<PlayerEntity?> Slots => _slots.AsSpan(0, _end);

    /// <summary>Files the player; returns its slot.</summary>
    public int Add(PlayerEntity p)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_end == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _end * 2));
            slot = _end++;
        }
        _slots[slot] = p;
        _count++;
        return slot;
    }

    /// <summary>
    /// Lets the slot go when it holds the player; false when it does not. The list is the viewers of
    /// <paramref name="owner"/>: a packing changes the slots the moved viewers noted for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool RemoveAt(int slot, PlayerEntity p, Entity owner)
    {
        if ((uint)slot >= (uint)_end || !ReferenceEquals(_slots[slot], p)) return false;
        _slots[slot] = null;
        _count--;
        if (_count == 0) { Clear(); return true; }
        if (slot == _end - 1) _end--;
        else
        {
            if (_freeCount == _free.Length) Array.Resize(ref _free, Math.Max(4, _freeCount * 2));
            _free[_freeCount++] = slot;
        }
        // Empty slots cost every relay a test it cannot foresee: past a quarter, packed.
        int empty = _end - _count;
        if (empty >= 4 && empty * 4 > _end) Pack(owner);
        return true;
    }

    /// <summary>Moves the last viewers into the empty slots below them; each moved one's note of its slot follows.</summary>
    private void Pack(Entity owner)
    {
        int low = 0, high = _end - 1;
        while (true)
        {
            while (low < high && _slots[low] != null) low++;
            while (high > low && _slots[high] == null) high--;
            if (low >= high) break;
            var moved = _slots[high]!;
            _slots[low] = moved;
            _slots[high] = null;
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(moved.Seen, owner.Id);
            if (!Unsafe.IsNullRef(ref entry) && ReferenceEquals(entry.Entity, owner)) entry.Slot = low;
        }
        _end = _count;
        _freeCount = 0;
    }

    /// <summary>The player's slot found the long way; -1 when it is not filed.</summary>
    public int SlotOf(PlayerEntity p)
    {
        for (int i = 0; i < _end; i++) if (ReferenceEquals(_slots[i], p)) return i;
        return -1;
    }

    public void Clear()
    {
        Array.Clear(_slots, 0, _end);
        _end = 0;
        _count = 0;
        _freeCount = 0;
        // A crowd that has gone leaves no large arrays behind.
        if (_slots.Length > 64) { _slots = []; _free = []; }
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<PlayerEntity> IEnumerable<PlayerEntity>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the filed players (a slot taken or let go during the walk may or may not be met).</summary>
    public struct Enumerator(ViewerList list) : IEnumerator<PlayerEntity>
    {
        private int _i = -1;
        public PlayerEntity Current { get; private set; } = null!;
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_i < list._end)
                if (list._slots[_i] is { } p) { Current = p; return true; }
            return false;
        }

        public void Reset() => _i = -1;
        public void Dispose() { }
    }
}
