/*
 * Logs a client in to the in-process realm, waits for the bag and the movement figure to arrive,
 * then presses the character window's Details button twice and checks that the state window shows,
 * then hides.
 */
using Client.Frames;
using Client.Item;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using Engine.UI;

namespace Client.Tests.InWorld;

/// <summary>The character window's Details button against the sample realm: the detail window opens and closes with it.</summary>
[Collection(NetCollection.Name)]
public sealed class CharacterDetailInWorldTests : InWorldTest
{
    [Fact]
    public void Details_opens_the_figures_window_and_a_second_press_closes_it()
    {
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        _h.Until(() => Bag.Size == 8, "the starter kit in the bag");
        Client.Hud.WorldHotKeys.OnRoleHotKey(0, true);
        Assert.IsType<CharacterFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.CharacterFrame));
        var state = Assert.IsType<StateFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.StateFrame));
        // The label gains its percent sign only once the figures are filled in, so this wait keeps
        // the parse below from reading unfinished text.
        _h.Until(() => MainRoadHarness.Widget<UILabel>("MovementSpeed_Label").Text.EndsWith('%'), "the figures");

        var details = MainRoadHarness.Widget<UIButton>("BtnDetail_Button");
        ((IUIEventHandler)details).OnClick();
        Assert.True(state.IsVisible());
        Assert.True(MainRoadHarness.Find("RolestateWnd_Container").ActiveInHierarchy);
        // The paces follow the server's movement figure (a percentage over the base pace).
        var lp = RoleMgr.Instance.LocalPlayer!;
        float pct = float.Parse(MainRoadHarness.Widget<UILabel>("MovementSpeed_Label").Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        // A figure of 0 gives 3.5 and a figure of 100 gives 7, compared to two decimals because
        // the percentage is read back from displayed text.
        Assert.Equal(3.5f * pct / 100f + 3.5f, lp.MoveNavSpeed, 2);

        ((IUIEventHandler)details).OnClick();
        Assert.False(state.IsVisible());
    }
}
