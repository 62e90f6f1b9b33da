using System.Collections;

namespace DevServer.Store;

/// <summary>
/// One logical operation of the realm (a purchase, a pick-up, a trade, a quest hand-in): its row
/// changes are written in one transaction, all of them or none. <see cref="Name"/> names it in the log
/// when it is refused.
/// </summary>
public sealed class RealmOp : IReadOnlyList<RowChange>
{
    // The changes in order; an operation made with its changes keeps the array it was given.
    private RowChange[] _changes;
    private int _count;

    public string Name { get; }
    /// <summary>The operation's changes, in order (the operation itself: no list of its own is made).</summary>
    public IReadOnlyList<RowChange> Changes => this;
    /// <summary>The operation's number, given when it is submitted; numbers rise in the order of submission.</summary>
    public long Number { get; internal set; }
    /// <summary>
    /// A save of state that a later save replaces (a role's place): it takes no number of its own
    /// (<see cref="Number"/> is the last one given before it), so a commit of such saves alone leaves
    /// the stamp of the last operation committed untouched. It is written whole or not at all as any
    /// operation; a kill may lose it as it may lose any uncommitted one.
    /// </summary>
    public bool Unnumbered { get; init; }
    internal long QueuedAt;
    /// <summary>
    /// Called by the database's writer once it no longer reads the operation (committed, refused or lost with its commit), so its
    /// maker may fill it again for a later operation; a store that keeps what it was given never calls it.
    /// </summary>
    internal Action<RealmOp>? Written { get; init; }

    public RealmOp(string name)
    {
        Name = name;
        _changes = [];
    }

    /// <summary>An operation of these changes; it keeps the array (made for it at the call), so the caller does not change it after.</summary>
    public RealmOp(string name, params RowChange[] changes)
    {
        Name = name;
        _changes = changes;
        _count = changes.Length;
    }

    public RealmOp Add(RowChange change)
    {
        if (_count == _changes.Length) Array.Resize(ref _changes, Math.Max(4, _count * 2));
        _changes[_count++] = change;
        return this;
    }

    public int Count => _count;
    public RowChange this[int index] => (uint)index < (uint)_count ? _changes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<RowChange> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _changes[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
