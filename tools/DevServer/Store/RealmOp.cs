namespace DevServer.Store;

/// <summary>
/// One logical operation of the realm (a purchase, a pick-up, a trade, a quest hand-in): its row
/// changes are written in one transaction, all of them or none. <see cref="Name"/> names it in the log
/// when it is refused.
/// </summary>
public sealed class RealmOp
{
    private readonly List<RowChange> _changes = [];

    public string Name { get; }
    public IReadOnlyList<RowChange> Changes => _changes;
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

    public RealmOp(string name) => Name = name;

    public RealmOp(string name, params RowChange[] changes) : this(name) => _changes.AddRange(changes);

    public RealmOp Add(RowChange change)
    {
        _changes.Add(change);
        return this;
    }
}
