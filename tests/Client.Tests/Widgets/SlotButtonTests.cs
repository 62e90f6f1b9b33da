/*
 * Checks item slots, skill cells and mall buttons: the texts and marks they show, the cooldown
 * they read and how they are dragged. The constructor fills the string table with the sprite names
 * and number units the slots look up, and installs FakeSlotServices for skills and items. Slot
 * builds a slot from SlotXml at a chosen place, and drag tests then move and click a simulated
 * mouse over it. A drag passes its contents through the static DragDropData, which the drop
 * handler on the target reads. FakeSlotServices also serves the shortcut button tests.
 */
using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public sealed class SlotButtonTests : ClientTest, IDisposable
{
    private readonly WidgetHarness _h = new();
    private readonly FakeSlotServices _s = new();

    public SlotButtonTests()
    {
        var t = StringTable.Instance.DataList;
        t["ItemDefaultImage"] = "slot_empty"; t["ItemLockImage"] = "mark_lock"; t["ItemUnlockImage"] = "mark_unlock";
        t["TenThousand"] = "万"; t["TenMillion"] = "千万"; t["AHundredMillion"] = "亿";
        // Only qualities 4 to 7 get an image name here. The marks test relies on this with Unique,
        // which must resolve to "quality_6".
        for (int q = 4; q <= 7; q++) t["ItemQualityImage" + q] = "quality_" + q;
        SlotServices.Items = _s; SlotServices.Skills = _s;
        // The drag record is static, so one left by an earlier drag could otherwise be taken for
        // the result of this test.
        DragDropData.Clear();
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    /// <summary>
    /// The child names are what the tests look up, such as "Overlay" for the icon and "Label" for
    /// the count. {0} and {1} are the slot's x and y, filled in by plain text replacement in Slot.
    /// The overlay width of 44 is the base for the enlarged drag copy.
    /// </summary>
    internal const string SlotXml = """
        <template><object name="Slot" position="{0},{1},0">
          <UISprite Width="56" Height="56"/><UICollider/><UIItemButton/><UIItemButtonDragDrop DragType="EDT_Item"/>
          <object name="Overlay"><UISprite Width="44" Height="44" Depth="1"/></object>
          <object name="Quality"><UISprite Width="56" Height="56" Depth="2"/></object>
          <object name="Bad"><UISprite Width="56" Height="56" Depth="3"/></object>
          <object name="Lock"><UISprite Width="16" Height="16" Depth="3"/></object>
          <object name="Usable"><UISprite Width="56" Height="56" Depth="3"/></object>
          <object name="Warning"><UISprite Width="56" Height="56" Depth="3"/></object>
          <object name="Label"><UILabel Width="50" Height="16" Depth="4"/></object>
          <object name="Bind"><UILabel Width="20" Height="16" Depth="4" Text="B"/></object>
        </object></template>
        """;

    private UIItemButton Slot(float x = 0, float y = 0)
    {
        var go = _h.Build(SlotXml.Replace("{0}", x.ToString()).Replace("{1}", y.ToString()));
        var b = go.GetComponent<UIItemButton>()!;
        b.Initialize();
        return b;
    }

    /// <summary>
    /// A mark whose widget is missing counts as not shown, so callers can pass the slot's nullable
    /// sprites directly.
    /// </summary>
    private static bool Shown(UIWidget? w) => w != null && w.GameObject.ActiveSelf;

    /// <summary>
    /// A single item shows no number, and up to 99999 the count is written out. Above that it is
    /// divided by the largest fitting unit and cut, not rounded: 9999999 / 10000 gives 999万, and
    /// 123456789 / 100000000 gives 1亿.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "2")]
    [InlineData(99999, "99999")]
    [InlineData(100000, "10万")]
    [InlineData(9999999, "999万")]
    [InlineData(10000000, "1千万")]
    [InlineData(123456789, "1亿")]
    public void Count_text_abbreviates_large_stacks(int count, string text)
    {
        var slot = Slot();
        slot.Count = count;
        Assert.Equal(text, UILayout.Get<UILabel>(slot.GameObject, "Label").Text);
    }

    /// <summary>
    /// Hours and minutes are cut, so 3599999 ms is 59m, but seconds are rounded up: 1001 ms shows
    /// "2" and 59999 ms shows "60". Rounding up keeps "1" on the slot until the time is really
    /// over; zero or less gives no text.
    /// </summary>
    [Theory]
    [InlineData(3600000, "1h")]
    [InlineData(3599999, "59m")]
    [InlineData(60000, "1m")]
    [InlineData(59999, "60")]
    [InlineData(1001, "2")]
    [InlineData(1000, "1")]
    [InlineData(999, "1")]
    [InlineData(1, "1")]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    public void Cooldown_text_by_size(int ms, string text) => Assert.Equal(text, Slot().CalCDTime(ms));

    [Fact]
    public void The_end_of_a_shown_cooldown_restores_the_normal_look_once()
    {
        var slot = Slot();
        _h.Frames(1);
        // Showing a cooldown sets m_bUpState to 1, which marks that a reset is still owed.
        slot.CalCDTime(1500);
        Assert.Equal(1, slot.m_bUpState);
        slot.SetState(ButtonState.Pressed, true);
        // The first call with no time left pays that reset: Pressed goes back to Normal and the
        // flag to 0.
        slot.CalCDTime(0);
        Assert.Equal(ButtonState.Normal, slot.State);
        Assert.Equal(0, slot.m_bUpState);
        // With the flag already 0, a further zero call must leave the state alone; otherwise an
        // idle slot would lose its hover look on each update.
        slot.SetState(ButtonState.Hover, true);
        slot.CalCDTime(0);
        Assert.Equal(ButtonState.Hover, slot.State);
    }

    /// <summary>
    /// States 1 and 3 share the lock picture and 2 shows the unlock one. Zero and the unlisted
    /// value 4 hide the mark and also put the empty-slot sprite on it, so no old lock picture stays
    /// behind.
    /// </summary>
    [Theory]
    [InlineData(1, true, "mark_lock")]
    [InlineData(3, true, "mark_lock")]
    [InlineData(2, true, "mark_unlock")]
    [InlineData(0, false, "slot_empty")]
    [InlineData(4, false, "slot_empty")]
    public void Lock_mark_by_state(byte state, bool shown, string sprite)
    {
        var slot = Slot();
        slot.LockState = state;
        Assert.Equal(shown, Shown(slot.LockSprite));
        Assert.Equal(sprite, slot.LockSprite!.SpriteName);
    }

    [Fact]
    public void Marks_start_hidden_follow_their_setters_and_Clear_leaves_the_warning()
    {
        var slot = Slot();
        Assert.All(
            new UIWidget?[] { slot.QualitySprite, slot.BadSprite, slot.LockSprite, slot.UsableSprite, slot.WarningSprite, slot.BindLabel },
            w => Assert.False(Shown(w)));
        Assert.Same(slot.GameObject.Transform.Find("Overlay")!.GameObject.GetComponent<UISprite>(), slot.IcnoSprite);

        _s.Icons[501] = "icon_potion";
        // RefreshItem sets icon and quality together. The icon is asked for with the role's sex,
        // and ERS_Man arrives at the service as 1.
        slot.RefreshItem(501, 20, EItemQuality.Unique, ERoleSex.ERS_Man);
        Assert.Equal("icon_potion", slot.IcnoSprite!.SpriteName);
        Assert.Equal((501, (byte)1), _s.LastIconAsk);
        Assert.True(Shown(slot.QualitySprite));
        Assert.Equal("quality_6", slot.QualitySprite!.SpriteName);
        // UseState works the other way round from its neighbours: false is what makes the Usable
        // mark appear.
        slot.BadState = true; slot.UseState = false; slot.BindState = 1; slot.WarningState = true; slot.LockState = 1;
        Assert.True(Shown(slot.BadSprite) && Shown(slot.UsableSprite) && Shown(slot.BindLabel) && slot.WarningState);
        // Non-default values, so that the reset by Clear can be seen. Position goes back to -1
        // because 0 is a valid place; the other three go back to 0.
        slot.TypeID = 501; slot.ID = 7; slot.Position = 3; slot.m_Count = 20;

        slot.Clear();
        Assert.Equal("slot_empty", slot.IcnoSprite.SpriteName);
        Assert.Equal("", UILayout.Get<UILabel>(slot.GameObject, "Label").Text);
        Assert.False(Shown(slot.QualitySprite) || Shown(slot.BadSprite) || Shown(slot.UsableSprite) || Shown(slot.BindLabel) || Shown(slot.LockSprite));
        // The warning is the one mark Clear leaves alone, so a caller who wants it gone has to
        // switch it off separately.
        Assert.True(slot.WarningState);
        Assert.Equal((0, 0, -1, 0), (slot.TypeID, slot.ID, slot.Position, slot.m_Count));
    }

    [Fact]
    public void A_slot_without_marks_ignores_them()
    {
        // Only the root sprite and the button exist here, so each setter below meets a missing
        // child and must do nothing instead of throwing.
        var go = _h.Build("<template><object name=\"Bare\"><UISprite/><UIItemButton/></object></template>");
        var slot = go.GetComponent<UIItemButton>()!;
        slot.Initialize();
        slot.BadState = true; slot.LockState = 1; slot.Quality = EItemQuality.Set; slot.Count = 50; slot.WarningState = true;
        slot.SetWndPic("x");
        // WarningState was just set to true but reads back false, since without a warning sprite
        // there is nothing to hold it.
        Assert.False(slot.WarningState);
        Assert.Null(slot.IcnoSprite);
    }

    [Fact]
    public void Restore_time_reads_the_cooldown_of_what_the_slot_holds()
    {
        var slot = Slot();
        // Different keys and times show which id is used: a skill slot looks up its ID (40, 1200
        // ms) and an item slot its TypeID (501, 300 ms).
        _s.SkillCd[40] = 1200; _s.ItemCd[501] = 300;
        slot.ID = 40; slot.TypeID = 501;
        slot.BtnType = EShortcutBtnType.ESBT_Skill; slot.UpdateBtnRestoreTime();
        Assert.Equal(1200, slot.m_fCDCount);
        slot.BtnType = EShortcutBtnType.ESBT_Item; slot.UpdateBtnRestoreTime();
        Assert.Equal(300, slot.m_fCDCount);
        // A type with neither kind of cooldown keeps the value it had, so the 9 put in beforehand
        // must survive the update.
        slot.BtnType = EShortcutBtnType.ESBT_PetSkill; slot.m_fCDCount = 9; slot.UpdateBtnRestoreTime();
        Assert.Equal(9, slot.m_fCDCount);
        // Without a skill service the slot falls back to -1, the same answer the fake gives for a
        // skill with no cooldown.
        SlotServices.Skills = null; SlotServices.Items = null;
        slot.BtnType = EShortcutBtnType.ESBT_Skill; slot.UpdateBtnRestoreTime();
        Assert.Equal(-1, slot.m_fCDCount);

        // The colour is packed as 0xRRGGBB; each byte is divided by 255 and alpha is set to 1.
        slot.SetPushColor(0x102030);
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1), slot.PressedColor);
        slot.ClearPic();
        Assert.Equal((false, 0f), (slot.m_bCanUse, slot.m_fCDCount));
    }

    [Fact]
    public void A_mouse_drag_shows_an_icon_copy_above_everything_and_the_drop_gets_the_drag_record()
    {
        var slot = Slot(-200, 0);
        slot.TypeID = 501; slot.Position = 4; slot.m_Count = 12;
        var target = _h.Add<UISprite>("Target");
        target.Width = 80; target.Height = 80;
        target.Transform.LocalPosition = new Vector3(200, 0, 0);
        target.GameObject.AddComponent<UICollider>();
        (EDragType, int, int, int)? got = null;
        UIEventListener.Get(target.GameObject).Drop = (_, dragged) =>
        {
            // Copies the record before clearing it: Data2 is the slot's position 4, Data3 its
            // count 12 and Data4 its type id 501.
            got = (DragDropData.DragType, DragDropData.Data2, DragDropData.Data3, DragDropData.Data4);
            DragDropData.Clear();
        };

        _h.Move(-200, 0);
        // The button stays down over the two moves that follow, which turn the press into a drag
        // and carry the copy to (-100, 20).
        _h.Input.PressMouse(0); _h.Frames(1);
        _h.Move(-150, 10);
        _h.Move(-100, 20);
        var copy = slot.GetComponent<UIItemButtonDragDrop>()!.Clone;
        Assert.NotNull(copy);
        // The copy hangs under the UI root with a panel of its own at TopDepth, so it is drawn
        // over other windows and not within the slot's own.
        Assert.Same(_h.Root.Transform, copy!.Transform.Parent);
        Assert.Equal(SlotDragCopy.TopDepth, copy.GetComponent<UIPanel>()!.Depth);
        // The background sprite and the collider are stripped from the copy. It stays right under
        // the pointer, where a collider of its own could take the drop meant for the target.
        Assert.Null(copy.GetComponent<UISprite>());
        Assert.Null(copy.GetComponent<UICollider>());
        var icon = copy.Transform.Find("Overlay")!.GameObject;
        // The dragged icon is one and a half times the slot's: 44 * 1.5 = 66.
        Assert.Equal((66, 66), (icon.GetComponent<UISprite>()!.Width, icon.GetComponent<UISprite>()!.Height));
        Assert.False(copy.Transform.Find("Label")!.GameObject.ActiveSelf);
        Assert.False(copy.Transform.Find("Bind")!.GameObject.ActiveSelf);
        // White keeps the copy's icon at full colour even if its button is in the disabled state.
        Assert.Equal(Color.White, copy.GetComponent<UIItemButton>()!.DisabledColor);
        Assert.Equal(new Vector2(-100, 20), new Vector2(copy.Transform.Position.X, copy.Transform.Position.Y));
        Assert.Equal(44, slot.IcnoSprite!.Width); // the slot itself is untouched

        _h.Move(200, 0);
        _h.Input.ReleaseMouse(0); _h.Frames(1);
        Assert.Equal((EDragType.EDT_Item, 4, 12, 501), got);
        // Checked one frame after the release: by then the copy is destroyed and Dragging is free
        // for the next drag.
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Null(UIDragDropItem.Dragging);
    }

    [Fact]
    public void Click_to_drag_picks_up_with_one_click_and_drops_with_the_next()
    {
        var slot = Slot(-200, 0);
        var other = Slot(-100, 0);
        slot.TypeID = 77; slot.Position = 2; slot.m_Count = 1;
        // Here the drag starts from a click handler rather than from a held button, so it goes on
        // after the button is up and ends with the next click.
        UIEventListener.Get(slot.GameObject).Click = _ => slot.StartDragging(true);
        var target = _h.Add<UISprite>("Target");
        target.Transform.LocalPosition = new Vector3(200, 0, 0);
        target.GameObject.AddComponent<UICollider>();
        int clicks = 0; EDragType dropped = EDragType.EDT_Null; int droppedType = 0;
        UIEventListener.Get(target.GameObject).Click = _ => clicks++;
        UIEventListener.Get(target.GameObject).Drop = (_, _) => { dropped = DragDropData.DragType; droppedType = DragDropData.Data4; };

        _h.Click(-200, 0);
        var drag = slot.GetComponent<UIItemButtonDragDrop>()!;
        Assert.True(drag.IsDragging);
        _h.Move(50, 50);
        Assert.Equal(new Vector2(50, 50), new Vector2(drag.Clone!.Transform.Position.X, drag.Clone.Transform.Position.Y));

        // Another slot cannot start a drag meanwhile.
        other.StartDragging(true);
        // Dragging holds one item at a time. The second slot's request is ignored: it gets no
        // clone and the first drag stays current.
        Assert.Null(other.GetComponent<UIItemButtonDragDrop>()!.Clone);
        Assert.Same(drag, UIDragDropItem.Dragging);

        _h.Click(200, 0);
        Assert.Equal((EDragType.EDT_Item, 77), (dropped, droppedType));
        Assert.Equal(0, clicks); // the press that drops is no click
        Assert.False(drag.IsDragging);
        Assert.Null(drag.Clone);
    }

    [Fact]
    public void A_skill_cell_copy_shows_its_picture_switched_on()
    {
        var go = _h.Build("""
            <template><object name="Cell">
              <UISprite Width="48" Height="48"/><UICollider/><UIButton/>
              <UITalentToggle Group="3" MagicID="900" MagicPostion="5"/><UISkillButtonDragDrop DragType="EDT_Skill"/>
              <object name="Checkmark"><UISprite Width="40" Height="40" Depth="1"/></object>
              <object name="Label"><UILabel Text="Fire"/></object>
            </object></template>
            """);
        // The cell starts in toggle group 3 with skill 900 at position 5, values that the checks
        // on the copy and on the drag record use.
        var cell = go.GetComponent<UITalentToggle>()!;
        _h.Frames(1);
        UIEventListener.Get(go).Click = _ => cell.StartDragging(false);
        _h.Click(0, 0);
        var copy = go.GetComponent<UISkillButtonDragDrop>()!.Clone!;
        var t = copy.GetComponent<UITalentToggle>()!;
        // The copy is taken out of the source cell's group and switched on, so its checkmark
        // picture shows. That picture grows by the same half as an item icon, from 40 to 60.
        Assert.Equal(0, t.Group);
        Assert.True(t.Value);
        Assert.Equal(60, copy.Transform.Find("Checkmark")!.GameObject.GetComponent<UISprite>()!.Width);
        Assert.False(copy.Transform.Find("Label")!.GameObject.ActiveSelf);
        Assert.Equal(SlotDragCopy.TopDepth, copy.GetComponent<UIPanel>()!.Depth);
        // A skill fills the same record as an item, with MagicPostion in Data2 and MagicID in
        // Data4.
        Assert.Equal((EDragType.EDT_Skill, 5, 900), (DragDropData.DragType, DragDropData.Data2, DragDropData.Data4));
    }

    [Fact]
    public void Mall_badges_start_hidden_and_go_with_Destroy()
    {
        var go = _h.Build("""
            <template><object name="Mall"><UISprite/><UIMallButton/>
              <object name="Overlay"><UISprite/></object>
              <object name="Hot"><UILabel Text="HOT"/></object><object name="New"><UILabel Text="NEW"/></object>
            </object></template>
            """);
        var m = go.GetComponent<UIMallButton>()!;
        m.Initialize();
        Assert.False(m.HotSprite!.GameObject.ActiveSelf || m.NewSprite!.GameObject.ActiveSelf);
        m.SetHotMallItem(true);
        Assert.True(m.HotSprite.GameObject.ActiveSelf);
        // Kept in a local so the badge can still be checked once the button has let go of it; the
        // check comes a frame after Destroy.
        var hot = m.HotSprite.GameObject;
        m.Destroy();
        _h.Frames(1);
        Assert.False(EngineObject.IsAlive(hot));
        m.SetNewMallItem(true); // gone: nothing happens
    }
}

/// <summary>
/// In-memory skill and item services. Tests fill the dictionaries and the bag, and the lookups
/// return defaults for unknown keys instead of throwing.
/// </summary>
internal sealed class FakeSlotServices : ISlotSkills, ISlotItems
{
    public readonly Dictionary<int, float> SkillCd = new();
    public readonly Dictionary<int, float> ItemCd = new();
    public readonly Dictionary<int, string> Icons = new();
    public readonly Dictionary<int, TagSkillProto> Skills = new();
    public readonly List<SlotItem> Bag = new();
    public (int, byte) LastIconAsk;
    public int Running2StrengthTick { get; set; }

    /// <summary>
    /// An unknown skill answers -1, while an unknown item answers 0 in GetItemCurCDTime; neither
    /// means time is left.
    /// </summary>
    public float GetSkillCDTime(int skillId) => SkillCd.TryGetValue(skillId, out var v) ? v : -1;
    public TagSkillProto? GetSkillByTypeID(int typeId) => Skills.GetValueOrDefault(typeId);
    public float GetItemCurCDTime(int typeId) => ItemCd.GetValueOrDefault(typeId);
    /// <summary>
    /// Remembers only the latest request, so a test has to check LastIconAsk before something else
    /// asks for an icon.
    /// </summary>
    public string GetItemIconPath(int typeId, byte sex) { LastIconAsk = (typeId, sex); return Icons.GetValueOrDefault(typeId, ""); }
    /// <summary>
    /// Matches on the item's stored Position, not on its index in the list, so Bag may be filled in
    /// whatever order suits the test.
    /// </summary>
    public SlotItem? GetPocketItem(int position) { foreach (var i in Bag) if (i.Position == position) return i; return null; }
    public SlotItem? GetPocketItemByType(int typeId) { foreach (var i in Bag) if (i.TypeID == typeId) return i; return null; }
}
