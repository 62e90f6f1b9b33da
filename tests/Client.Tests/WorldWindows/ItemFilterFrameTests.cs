using Client.Data;
using Client.Hud;
using Client.Item;
using Client.Login;
using Client.Platform;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>
/// The pick-up filter window on the repository's layout, with a role's settings and filter file in a
/// scratch folder: the recent drops the server shows keep the 20 newest, newest last, one row for a
/// stackable type with its latest count, and a double tap adds a drop's type; add by name, delete,
/// cancel, close and save change the list, its file and the "only listed" setting that the automatic
/// taking reads; types the item table does not know leave the list, unless there is no item table.
/// </summary>
public sealed class ItemFilterFrameTests : ClientTest, IDisposable
{
    private const int Potion = 1001, Sword = 1101, Unknown = 999_999;
    private const string Role = "Filterer";
    private readonly WorldWindowHarness _h = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gc-filter-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public ItemFilterFrameTests()
    {
        DataHostParts.Install().WritePath = rel => _root + "/" + DataHost.Standardize(rel);
        DataHostParts.Install().Log = _log.Add;
        ItemProtoData.Instance.LoadFromFile();
        RoleConfig.Instance.Initialize(Role);
        FilterData.Instance.LoadItemFilter(Role);
    }

    public void Dispose()
    {
        _h.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private static string Name(int type) => ItemProtoData.Instance.FindItemProto(type)!.Name;

    private static ItemFilterFrame Open()
    {
        var f = Assert.IsType<ItemFilterFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.ItemFilterFrame));
        Assert.False(f.IsVisible());
        return f;
    }

    /// <summary>The type ids the role's file holds now.</summary>
    private static List<int> FileList() =>
        [.. System.Xml.Linq.XDocument.Load(FilterData.Instance.m_ItemFilter).Root!.Elements("item").Select(e => (int)e.Attribute("name")!)];

    private void Drop(ItemFilterFrame f, int type, int count)
    {
        int seen = f.DropRows.Count;
        var last = f.DropRows.LastOrDefault();
        _h.Answer(new tagNS_GetRemoteItem { dwID = 1, TypeID = type, Count = count }.With(ServerMessage.SM_SHOWITEM),
            () => f.DropRows.Count != seen || !ReferenceEquals(f.DropRows.LastOrDefault(), last), "drop row");
    }

    [Fact]
    public void The_recent_drops_keep_the_twenty_newest_and_one_row_for_a_stackable_type()
    {
        var f = Open();
        Drop(f, Potion, 3);
        Drop(f, Sword, 1);
        Drop(f, Potion, 5);
        Assert.Equal([Name(Sword), Name(Potion) + ":5"], f.DropRows.Select(ItemFilterFrame.RowText));
        Drop(f, Sword, 1);
        Assert.Equal(2, f.DropRows.Count(r => ItemFilterFrame.RowText(r) == Name(Sword)));

        // A type the item table lacks is no row.
        f.NetShowItem(new tagNS_GetRemoteItem { TypeID = Unknown, Count = 1 });
        Assert.Equal(3, f.DropRows.Count);

        for (int i = 0; i < 25; i++) f.NetShowItem(new tagNS_GetRemoteItem { TypeID = Sword, Count = 1 });
        f.NetShowItem(new tagNS_GetRemoteItem { TypeID = Potion, Count = 2 });
        Assert.Equal(ItemFilterFrame.MaxDrops, f.DropRows.Count);
        Assert.Equal(Name(Potion) + ":2", ItemFilterFrame.RowText(f.DropRows[^1]));
        Assert.Equal(Name(Sword), ItemFilterFrame.RowText(f.DropRows[0]));

        // A double tap on a drop adds its type to the list.
        f.OnDropitemDBClick(f.DropRows[^1]);
        Assert.Equal([Potion], FilterData.Instance.m_vecItemFilter);
        Assert.Equal([Name(Potion)], f.PickRows.Select(ItemFilterFrame.RowText));
    }

    [Fact]
    public void Add_delete_cancel_close_and_save_edit_the_list_its_file_and_what_the_taking_takes()
    {
        var f = Open();
        f.ShowWnd(true);
        Assert.False(f.DeleteButton!.IsEnabled);

        // An unknown name changes nothing and says so.
        f.NameInput!.Value = "No such thing";
        f.OnAddClick();
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.ItemFilter));
        Assert.Empty(FilterData.Instance.m_vecItemFilter);
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.ItemFilter);

        f.NameInput.Value = Name(Sword);
        f.OnAddClick();
        f.NameInput.Value = Name(Potion);
        f.OnAddClick();
        Assert.Equal("", f.NameInput.Value);
        Assert.Equal([Name(Potion), Name(Sword)], f.PickRows.Select(ItemFilterFrame.RowText));
        Assert.True(f.DeleteButton.IsEnabled);

        // The selection is the newest; deleting it leaves the other, then nothing. Delete writes no file.
        f.OnDeleteClick();
        Assert.Equal([Sword], FilterData.Instance.m_vecItemFilter);
        f.OnSubitemClick(f.PickRows[0], true);
        f.OnDeleteClick();
        Assert.Empty(f.PickRows);
        Assert.False(f.DeleteButton.IsEnabled);

        // Cancel keeps what was added in memory, unwritten; close writes it.
        f.NameInput.Value = Name(Sword);
        f.OnAddClick();
        f.OnCancelClick();
        Assert.False(f.IsVisible());
        Assert.Equal([Sword], FilterData.Instance.m_vecItemFilter);
        Assert.Empty(FileList());
        f.ShowWnd(true);
        f.OnCloseClick();
        Assert.Equal([Sword], FileList());

        // The automatic taking leaves the listed type lying while "only listed" is off ...
        var sword = new tagGroundItem { dwTypeID = Sword };
        var potion = new tagGroundItem { dwTypeID = Potion };
        Assert.False(GroundItemMgr.PassesListFilter(sword));
        Assert.True(GroundItemMgr.PassesListFilter(potion));

        // ... and takes only it once save stores the switch, which the role's settings file keeps.
        f.ShowWnd(true);
        f.HandInList!.Value = true;
        f.OnSaveClick();
        Assert.False(f.IsVisible());
        Assert.True(GroundItemMgr.PassesListFilter(sword));
        Assert.False(GroundItemMgr.PassesListFilter(potion));
        RoleConfig.Instance.Initialize(Role);
        Assert.True(RoleConfig.Instance.Check(EAutoHandSettings.AutoHandInList));
    }

    [Fact]
    public void Escape_hides_a_shown_window_only_and_the_settings_window_shows_it_again()
    {
        var f = Open();
        Assert.False(f.EscCancel());
        f.ShowWnd(true);
        Assert.True(f.EscCancel());
        Assert.False(f.IsVisible());

        var settings = Assert.IsType<GameSettingsFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.GameSettingsFrame));
        settings.OnFilterItemClick();
        Assert.True(f.IsVisible());
    }

    [Fact]
    public void Unknown_types_leave_the_list_and_its_file_but_not_when_there_is_no_item_table()
    {
        FilterData.Instance.m_vecItemFilter.AddRange([Sword, Unknown, Potion]);
        Assert.True(FilterData.Instance.SaveItemFilter());

        // Without an item table every type would look unknown: nothing is dropped.
        var table = ItemProtoData.Instance.m_mapItemProto.ToList();
        ItemProtoData.Instance.m_mapItemProto.Clear();
        var f = Open();
        f.ShowWnd(true);
        Assert.Empty(f.PickRows);
        Assert.Equal([Sword, Unknown, Potion], FileList());
        foreach (var (k, v) in table) ItemProtoData.Instance.m_mapItemProto[k] = v;

        f.ShowWnd(true);
        Assert.Equal([Name(Potion), Name(Sword)], f.PickRows.Select(ItemFilterFrame.RowText));
        Assert.Equal([Sword, Potion], FileList());
    }

    [Fact]
    public void A_damaged_filter_file_is_logged_and_kept_and_the_window_opens_on_an_empty_list()
    {
        var file = FilterData.Instance.m_ItemFilter;
        File.WriteAllText(file, "<root><item name=\"1001\">");
        FilterData.Instance.LoadItemFilter(Role);
        Assert.Contains(_log, l => l.Contains("Item filter") && l.Contains(".bad"));
        Assert.Equal("<root><item name=\"1001\">", File.ReadAllText(file + ".bad"));

        var f = Open();
        f.ShowWnd(true);
        Assert.Empty(f.PickRows);
        Assert.False(f.DeleteButton!.IsEnabled);
    }
}
