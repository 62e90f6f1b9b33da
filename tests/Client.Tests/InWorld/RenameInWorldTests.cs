using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.World.Realm;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The name scroll against the development server: using it opens the rename window; a name the rules
/// of role creation refuse keeps the window open with its reason and sends nothing; a good one, trimmed,
/// renames the role on the server, uses up the scroll and comes back as the player's name.
/// </summary>
public sealed class RenameInWorldTests : ClientTest, IDisposable
{
    private const int Scroll = 1601;
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly List<string> _centre = [];

    public RenameInWorldTests()
    {
        _world = new WorldHost(RealmLoader.Load(SampleRealmTests.Asset), _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    private static ItemContainer Bag => ItemMgr.Instance.Pocket;

    [Fact]
    public void The_name_scroll_opens_the_rename_window_and_a_good_name_renames_the_role()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.GetCount(Scroll) == 1, "the name scroll in the bag");
        CombatSysUtil.Instance.CenterSink = _centre.Add;
        int slot = Bag.GetItemPosition(Scroll);
        TGameMessage.Broadcast(GameEventType.ItemEvent_Click, new tagClickItemEvent { eType = EItemConType.Bag, Index = (short)slot, TypeID = Scroll });
        var frame = Assert.IsType<RenameFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.RenameFrame));
        Assert.True(frame.IsVisible());

        foreach (var (name, key) in new[] { ("7even", "CreateRole_4"), ("Sevenfold", "CreateRole_3"), ("   ", "CreateRole_3") })
        {
            frame.NameInput!.Value = name;
            frame.OnBtnRenameClick();
            Assert.Equal(StringTable.Instance[key], _centre[^1]);
            Assert.True(frame.IsVisible(), name);
        }

        frame.NameInput!.Value = "  Zora ";
        frame.OnBtnRenameClick();
        Assert.False(frame.IsVisible());
        _h.Until(() => RoleMgr.Instance.LocalPlayer!.RoleName == "Zora", "the new name");
        _h.Until(() => Bag.GetCount(Scroll) == 0, "the scroll used up");
        Assert.True(_h.Roles.Store.NameTaken("Zora"));
        Assert.False(_h.Roles.Store.NameTaken("Alpha"));
    }
}
