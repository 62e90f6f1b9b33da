namespace DevServer.World.Items;

/// <summary>One role's items in memory, by place and by serial; every item lies in exactly one place.</summary>
public sealed class RoleItems
{
    private readonly Dictionary<(EItemConType, int), OwnedItem> _byPlace = [];
    private readonly Dictionary<int, OwnedItem> _bySerial = [];

    public int RoleId { get; }
    public byte Sex;
    /// <summary>The role's silver; changed only with the items it pays for, in one save.</summary>
    public long Silver;
    /// <summary>The blows it struck [0] and took [1] since it entered, toward the next wear.</summary>
    public readonly int[] Blows = new int[2];

    public RoleItems(int roleId, IEnumerable<OwnedItem> items)
    {
        RoleId = roleId;
        foreach (var i in items) Put(i);
    }

    public IEnumerable<OwnedItem> All => _bySerial.Values;

    public IEnumerable<OwnedItem> In(EItemConType container) => _bySerial.Values.Where(i => i.Container == container).OrderBy(i => i.Slot);

    public OwnedItem? At(EItemConType container, int slot) => _byPlace.GetValueOrDefault((container, slot));

    public OwnedItem? Find(int serial) => _bySerial.GetValueOrDefault(serial);

    /// <summary>The first free slot of the container, or -1.</summary>
    public int FreeSlot(EItemConType container, int slots)
    {
        for (int s = 0; s < slots; s++) if (!_byPlace.ContainsKey((container, s))) return s;
        return -1;
    }

    /// <summary>Places an item; false (nothing changed) when its place is taken or its serial held.</summary>
    public bool Put(OwnedItem item)
    {
        if (_byPlace.ContainsKey((item.Container, item.Slot)) || _bySerial.ContainsKey(item.Serial)) return false;
        _byPlace[(item.Container, item.Slot)] = item;
        _bySerial[item.Serial] = item;
        return true;
    }

    public void Take(OwnedItem item)
    {
        _byPlace.Remove((item.Container, item.Slot));
        _bySerial.Remove(item.Serial);
    }

    /// <summary>Moves the items to their new places at once (a swap or a sort), so no two share a place on the way.</summary>
    public void MoveAll(IReadOnlyList<(OwnedItem Item, EItemConType Container, int Slot)> moves)
    {
        foreach (var (item, _, _) in moves) Take(item);
        foreach (var (item, c, s) in moves)
        {
            item.Container = c;
            item.Slot = s;
            Put(item);
        }
    }
}
