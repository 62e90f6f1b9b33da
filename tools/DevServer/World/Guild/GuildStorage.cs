using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>Each guild's storage, by place: shown to its members, items moved in and out of it by its officers.</summary>
internal sealed class GuildStorage(GuildRoster roster)
{
    private GuildRoster Roster => roster;

    /// <summary>Each guild's storage, by place.</summary>
    private readonly Dictionary<int, Dictionary<int, Items.OwnedItem>> _storage = [];

    /// <summary>Takes the items kept in the realm database.</summary>
    public void Load()
    {
        foreach (var (guild, item) in Store.LoadStorage()) StorageOf(guild)[item.Slot] = item;
    }

    /// <summary>Whether the guild's storage holds any item.</summary>
    public bool Holds(int guild) => _storage.TryGetValue(guild, out var s) && s.Count > 0;

    /// <summary>The guild is gone, its storage empty.</summary>
    public void Forget(int guild) => _storage.Remove(guild);

    private GameWorld World => Roster.World;
    private IGuildStore Store => Roster.Store;

    public const int StorageSlots = 60;

    public IReadOnlyDictionary<int, Items.OwnedItem> Storage(int guild) => StorageOf(guild);

    private Dictionary<int, Items.OwnedItem> StorageOf(int guild)
    {
        if (!_storage.TryGetValue(guild, out var s)) _storage[guild] = s = [];
        return s;
    }

    public void ShowStorage(PlayerEntity p)
    {
        if (GuildOf(p.Id) is not { } g) { World.Log($"role {p.Id} asked for a guild storage without a guild; ignored"); return; }
        World.Send(p, new tagNS_GuildStorageWindow { MaxNum = StorageSlots }.With(ServerMessage.SM_GUILDSTORAGEWINDOW));
        foreach (var (slot, item) in StorageOf(g.Id).OrderBy(x => x.Key))
            World.Send(p, new tagNS_ItemAdd { Item = World.Items.Data(item, slot, p.Info.Sex) }.With(ServerMessage.SM_GUILDITEM));
    }

    /// <summary>
    /// An item between the bag and the guild's storage, either way: the guild's officers only; the
    /// item leaves one side and enters the other in one operation. A taken storage place sends the
    /// item to the first free one; a full side refuses.
    /// </summary>
    public void Move(PlayerEntity p, tagNC_DragDrop d)
    {
        var g = GuildOf(p.Id);
        if (g == null || !GuildRoster.IsOfficer(
            g.Members[p.Id].Pos)) { World.Log($"role {p.Id} moved a guild storage item without the right to; refused"); return; }
        var storage = StorageOf(g.Id);
        if (d.SourWindow == WindowClass.WINDOW_ITEMS && d.DestWindow == WindowClass.WINDOW_GUILDSTORAGE)
        {
            int slot = d.Destkey < StorageSlots && !storage.ContainsKey(d.Destkey) ? d.Destkey
                : Enumerable.Range(0, StorageSlots).FirstOrDefault(i => !storage.ContainsKey(i), -1);
            if (slot < 0) { Line(p, "The guild storage is full."); return; }
            if (World.Items.Take(p.Id, d.SourId, EItemConType.Bag, d.Sourkey) is not { } item)
            {
                World.Log($"role {p.Id} put item {d.SourId} into the guild storage, which is not at its bag place {d.Sourkey}; refused");
                return;
            }
            item.Container = EItemConType.GuildWare;
            item.Slot = slot;
            storage[slot] = item;
            World.Items.Save("into guild storage", p.Id, Store.Stored(g.Id, item));
            World.Send(p, World.Items.PlaceRecord(p.Id, EItemConType.Bag, d.Sourkey));
            StorageChanged(g, slot);
            return;
        }
        if (d.SourWindow == WindowClass.WINDOW_GUILDSTORAGE && d.DestWindow == WindowClass.WINDOW_ITEMS)
        {
            if (!storage.TryGetValue(d.Sourkey, out var item) || item.Serial != d.SourId)
            {
                World.Log($"role {p.Id} took item {d.SourId} from guild storage place {d.Sourkey}, which does not hold it; refused");
                return;
            }
            int from = item.Slot;
            int bag = World.Items.PutInBag(p.Id, item);
            if (bag < 0)
            {
                item.Container = EItemConType.GuildWare;
                item.Slot = from;
                Line(p, "Your bag is full.");
                return;
            }
            storage.Remove(from);
            World.Items.Save("out of guild storage", p.Id, Store.Unstored(item.Serial));
            World.Send(p, World.Items.PlaceRecord(p.Id, EItemConType.Bag, bag));
            StorageChanged(g, from);
            return;
        }
        World.Log($"role {p.Id} dragged from window {(int)d.SourWindow} to {(int)d.DestWindow}, which the guild storage does not take; refused");
    }

    /// <summary>The members online see the storage place as it is now.</summary>
    private void StorageChanged(GuildData g, int slot)
    {
        var item = StorageOf(g.Id).GetValueOrDefault(slot);
        foreach (var m in g.Members.Values)
            if (Roster.Online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld)
                World.Send(q, new tagNS_ItemAdd { Item = World.Items.Data(item, slot, q.Info.Sex) }.With(ServerMessage.SM_GUILDITEM));
    }

    private void Line(PlayerEntity p, string text) => Roster.Line(p, text);
    private GuildData? GuildOf(int roleId) => Roster.GuildOf(roleId);
}
