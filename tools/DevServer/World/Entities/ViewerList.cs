using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace DevServer.World.Entities;

/// <summary>
/// The players an entity is shown to, packed in one array: a relay walks it straight through. A player
/// leaving gives its place to the last one, whose note of its place (<see cref="SeenEntry.Slot"/>)
/// then no longer holds; a note is only a hint, checked before use, and the player is looked for
/// along the array when it misses. Nothing of any other player is touched on the way (a crowd's
/// refresh lets go of hundreds a tick, and each other player's view lies elsewhere in memory, while
/// the search reads the array in order). The order is nobody's concern.
/// </summary>
public sealed class ViewerList : IEnumerable<PlayerEntity>
{
    private PlayerEntity[] _items = [];
    private int _count;
    private const int KeepItems = 256;

    public int Count => _count;

    /// <summary>The viewer at a place, or null past the end.</summary>
    public PlayerEntity? this[int slot] => (uint)slot < (uint)_count ? _items[slot] : null;

    /// <summary>Every viewer, for a walk (nothing may be added or removed during it).</summary>
    public ReadOnlySpan<PlayerEntity> Items => _items.AsSpan(0, _count);

    /// <summary>
    /// Files the player; returns its place (a hint for <see cref="Remove"/>). <paramref name="room"/> is how
    /// many could watch at once (the players on the map): a list that must grow takes that much room at
    /// once (to a power of two, up to what it keeps), so a crowd walking about does not grow it again
    /// at each new high.
    /// </summary>
    public int Add(PlayerEntity p, int room = 0)
    {
        if (_count == _items.Length) Array.Resize(ref _items,
            Math.Max(Math.Max(4, _count * 2), Math.Min((int)BitOperations.RoundUpToPowerOf2((uint)room), KeepItems)));
        _items[_count] = p;
        return _count++;
    }

    /// <summary>Takes the player out, looked for at <paramref name="hint"/> first; false when it is not filed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Remove(PlayerEntity p, int hint)
    {
        int at = (uint)hint < (uint)_count && ReferenceEquals(_items[hint], p) ? hint : IndexOf(p);
        if (at < 0) return false;
        int last = --_count;
        _items[at] = _items[last];
        _items[last] = null!;
        // A crowd that has gone leaves no large array behind; a monster's crowd of a few hundred stays
        // for its next life (it is the same entity again when it respawns).
        if (_count == 0 && _items.Length > KeepItems) _items = [];
        return true;
    }

    /// <summary>The player's place; -1 when it is not filed.</summary>
    public int IndexOf(PlayerEntity p)
    {
        var items = _items;
        for (int i = 0; i < _count; i++) if (ReferenceEquals(items[i], p)) return i;
        return -1;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        if (_items.Length > KeepItems) _items = [];
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<PlayerEntity> IEnumerable<PlayerEntity>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(ViewerList list) : IEnumerator<PlayerEntity>
    {
        private int _i = -1;
        public readonly PlayerEntity Current => list._items[_i];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_i < list._count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}
