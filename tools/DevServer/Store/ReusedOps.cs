namespace DevServer.Store;

/// <summary>
/// Operations of one kind that their maker fills again: the writer gives each back once it no longer
/// reads it (see <see cref="RealmOp"/>), so a steady stream of such saves makes none. One still queued is
/// not here, so a later save never changes what an earlier one writes; at most <paramref name="kept"/>
/// wait to be filled.
/// </summary>
public sealed class ReusedOps(Func<Action<RealmOp>, RealmOp> make, int kept)
{
    private readonly Stack<RealmOp> _given = new();
    private Action<RealmOp>? _written;

    /// <summary>An operation given back, or a fresh one from the maker's function (handed what it must set as the operation's <c>Written</c>).</summary>
    public RealmOp Take()
    {
        lock (_given)
            if (_given.TryPop(out var op)) return op;
        return make(_written ??= Given);
    }

    private void Given(RealmOp op)
    {
        lock (_given)
            if (_given.Count < kept) _given.Push(op);
    }
}
