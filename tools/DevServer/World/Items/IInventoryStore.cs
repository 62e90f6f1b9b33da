namespace DevServer.World.Items;

/// <summary>
/// Where the roles' items are kept between sessions and restarts. One <see cref="Save"/> is one
/// operation: the role's items as they stand after it, written whole or not at all.
/// </summary>
public interface IInventoryStore
{
    /// <summary>The role's items; null for a role the store has never seen (it gets the starter kit).</summary>
    IReadOnlyList<OwnedItem>? Load(int role);

    /// <summary>A serial never issued before, also across restarts.</summary>
    int NextSerial();

    /// <summary>Queues the role's items after the named operation; the caller never waits on the disk.</summary>
    void Save(string operation, int role, IReadOnlyList<OwnedItem> items);

    /// <summary>As <see cref="Save(string, int, IReadOnlyList{OwnedItem})"/>, with the other rows of the same operation (a quest's hand-in).</summary>
    void Save(string operation, int role, IReadOnlyList<OwnedItem> items, IReadOnlyList<Store.RowChange> with) => Save(operation, role, items);

    /// <summary>Waits until everything saved so far is written.</summary>
    void Flush();
}
