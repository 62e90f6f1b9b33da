/*
 * Drives the achievement window with game events and scripted server records, then reads its
 * labels and buttons back from the scene. The constructor fills the shared achievement table
 * before it creates the window, so the expected rows rest on three known definitions. Answer
 * delivers a record and waits on a condition, often the size of DataList, before Rows takes a
 * snapshot of the grid. Window and records carry over from step to step, so the order within a
 * test matters.
 */
using Client.Common.Extensions;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Social;
using Client.Tests.WorldWindows;
using Engine.UI;

namespace Client.Tests.Social;

/// <summary>
/// The achievement window against a scripted server session: rows by kind with the player's records,
/// a list that waits for the next rebuild, a gained achievement replacing its record, the title rows
/// and the title set by the last press.
/// </summary>
public sealed class AchieveFrameTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    private readonly AchieveFrame _frame;

    public AchieveFrameTests()
    {
        // The table hangs on a singleton, so earlier entries are cleared to keep them out of the
        // rows. Only ID 2 has a Reward.
        ItemProtoData.Instance.m_mapAchieveProto.Clear();
        ItemProtoData.Instance.m_mapAchieveProto.AddRange(
        [
            new TAchieveProto { ID = 1, Name = "First", Kind = 1, Count = 1, Point = 10 },
            new TAchieveProto { ID = 2, Name = "Second", Kind = 1, Count = 10, Point = 20, Reward = 5 },
            new TAchieveProto { ID = 3, Name = "Third", Kind = 3, Count = 2 },
        ]);
        _frame = (AchieveFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.AchieveFrame)!;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Reads the active rows in child order; the last two values tell whether the reward button and
    /// the item slot are active. A row without one of the named children throws.
    /// </summary>
    private static List<(string Name, string Count, bool Reward, bool Item)> Rows()
    {
        var grid = WorldWindowHarness.Find("Grid");
        return [.. grid.GetDirectChildren().Where(g => g.ActiveSelf).Select(g =>
            (Label(g, "Title"), Label(g, "Count_Text"),
             g.Transform.FindDeep("RewardBtn")!.GameObject.ActiveSelf, g.Transform.FindDeep("ItemButton")!.GameObject.ActiveSelf))];
    }

    private static string Label(Engine.Scene.GameObject row, string name) =>
        row.Transform.FindDeep(name)!.GameObject.GetComponent<UILabel>()!.Text;

    private void Answer(tagNetCmd record, ServerMessage id, Func<bool> done) => _h.Answer(record.With(id), done, id.ToString());

    [Fact]
    public void Rows_show_progress_by_kind_a_list_waits_for_the_next_rebuild_and_a_gain_replaces_its_record()
    {
        // This event toggles the window: it opens here, the later pair closes and reopens it, and
        // the last one closes it.
        TGameMessage.Broadcast(GameEventType.OCAchieveWnd, new tagGameEvent());
        Assert.True(_frame.IsVisible());
        Assert.Equal([("First", "0 / 1", false, false), ("Second", "0 / 10", false, false)], Rows());

        _frame.ViewData(3);
        var list = new tagNS_AchieveList { DataList = { new tagAchieve { MainID = 3, Count = 1 }, new tagAchieve { MainID = 99, Count = 4 } } };
        Answer(list, ServerMessage.SM_ACHIEVELIST, () => _frame.DataList.Count == 2);
        // The record with Count 1 is already held, but its arrival did not rebuild the grid. ID 99
        // has no definition, so it counts in DataList without giving a row.
        Assert.Equal([("Third", "0 / 2", false, false)], Rows());
        // Opened again, the window shows the list's records.
        TGameMessage.Broadcast(GameEventType.OCAchieveWnd, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.OCAchieveWnd, new tagGameEvent());
        Assert.Equal([("Third", "1 / 2", false, false)], Rows());

        var done = new tagAchieve { MainID = 2, Count = 10, boComplete = true, Ticks = new DateTime(2026, 1, 2) };
        Answer(new tagNS_AddAchieve { Data = done }, ServerMessage.SM_ADDACHIEVE, () => _frame.DataList.Count == 3);
        _frame.ViewData(1);
        // Done with a reward to take: the button and the slot show; a second record of the same id replaces the first.
        Assert.Equal([("First", "0 / 1", false, false), ("Second", "10 / 10", true, true)], Rows());
        Answer(new tagNS_AddAchieve { Data = new tagAchieve { MainID = 1, Count = 1, boComplete = true, boReward = true } }, ServerMessage.SM_ADDACHIEVE,
            () => _frame.DataList.Count == 4);
        // DataList holds 4 records before and after this duplicate, so its size cannot signal the
        // arrival; the frames run next give it time to be handled.
        Answer(new tagNS_AddAchieve { Data = new tagAchieve { MainID = 1, Count = 1, boComplete = true, boReward = true } }, ServerMessage.SM_ADDACHIEVE,
            () => true);
        _h.Frames(0.2);
        Assert.Equal(4, _frame.DataList.Count);
        // No ViewData call or reopening came in between: unlike the list, a gain refreshes the
        // rows on show.
        Assert.Equal(("First", "1 / 1", false, false), Rows()[0]);

        TGameMessage.Broadcast(GameEventType.OCAchieveWnd, new tagGameEvent());
        Assert.False(_frame.IsVisible());
    }

    [Fact]
    public void The_title_rows_start_with_none_and_the_set_button_sends_the_last_pressed()
    {
        _frame.SetTitle();
        // Index 999 gives no row, so the two rows are the "none" row, named 0, and title 1.
        Answer(new tagNS_TitleList { DataList = { new tagTitle { Index = 1 }, new tagTitle { Index = 999 } } }, ServerMessage.SM_TITLELIST,
            () => WorldWindowHarness.Find("TitleGrid").GetDirectChildren().Count() == 2);
        var names = WorldWindowHarness.Find("TitleGrid").GetDirectChildren().Select(g => g.Name).ToList();
        Assert.Equal(["0", "1"], names);
        _h.Frames(0.3);
        // No row was pressed before SetTitle, so the key sent is 0.
        var sent = _h.Received<tagNC_DBLClick>(ClientMessage.CM_DBLCLICK).Where(c => c.Window == WindowClass.WINDOW_TITLE).Select(c => c.Key).ToList();
        Assert.Equal([0], sent);
        Assert.Equal(StringTable.Instance["NoTitle"], Label(WorldWindowHarness.Find("TitleGrid").GetDirectChildren().First(), "name_Label"));
    }
}
