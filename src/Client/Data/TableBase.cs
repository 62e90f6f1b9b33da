namespace Client.Data;

/// <summary>
/// The common shape of a data table: one instance, created empty on first use and filled by its
/// loader (<c>LoadFromFile</c>, or <c>Initialize</c> for a few). Tables keep their records in maps
/// that enumerate in file order (<see cref="OrderedDictionary{TKey,TValue}"/>) or in lists, hand out
/// their own records and containers, and answer null or "" for a key they do not hold.
/// </summary>
public abstract class TableBase<T> where T : TableBase<T>, new()
{
    // Each table type has its slot in the context's table array, so a lookup is one index.
    private static readonly int s_slot = ClientContext.NewTableSlot();

    public static T Instance => (T)(ClientContext.Current.Tables.Get(s_slot) ??= new T());

    /// <summary>Drops this table from the current context so its next use starts empty (a reload).</summary>
    internal static void ResetInstance() => ClientContext.Current.Tables.Get(s_slot) = null;
}
