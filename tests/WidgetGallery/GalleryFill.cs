/*
 * Fills an instantiated gallery layout with sample content so that its rows show widgets in
 * contrasting states. Build looks up named places in the layout and puts template copies, sprites,
 * tree entries and chat lines there. Two of its steps leave a widget in a field, the cooling
 * shortcut and the marquee, and Frame keeps those two moving. Program therefore calls Build once
 * and then Frame from its per-frame callback; before Build, Frame finds both fields null and does
 * nothing. The item card works apart from both, through a hover handler that Tip attaches.
 */
using System.Numerics;
using Client;
using Client.Common;
using Client.Data;
using Client.UI;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Protocol.Records;

namespace WidgetGallery;

/// <summary>Puts every widget of the gallery into its shown state.</summary>
internal sealed class GalleryFill(GameObject g)
{
    private UIShortcutButton? _cooling;
    private UIScrollRichLabel? _marquee;
    /// <summary>
    /// Tick count at which the cooldown began; Frame measures elapsed time from it.
    /// </summary>
    private int _coolStart;

    /// <summary>
    /// Call it once: a second call would add another set of copies to the same rows.
    /// </summary>
    public void Build()
    {
        Slots();
        Shortcuts();
        Cells();
        Tree();
        Chat();
        Tip();
    }

    /// <summary>
    /// The sword's slot shows its item card while the pointer is on it, filled by the shipped
    /// item_tip script; "TIP title|text" and the card's rectangle are printed when it shows.
    /// </summary>
    private void Tip()
    {
        // Item data, scripts and the tooltip frame are set up here, before the handler that relies
        // on them is attached.
        ItemProtoData.Instance.LoadFromFile();
        Client.Script.GameScriptMgr.Instance.Initialize();
        Client.Frames.GameFrameMgr.Instance.CreateFrame(Client.Frames.GameFrameType.TooltipFrame);
        var slot = UILayout.Get<UIWidget>(g, "Tip_Slot").GameObject;
        var sword = new Client.Item.UserItem(new UserItemData
        {
            TypeID = 1101, Count = 1, Level = 5, Quality = EItemQuality.Normal, DamageLow = 10, DamageHigh = 20, Durability = 80,
        });
        UIEventListener.Get(slot).Hover += (go, over) =>
        {
            // Leaving the slot only hides the card; the lines below run on entering.
            if (!over) { Client.Tooltip.TooltipFrame.HideTip(go); return; }
            // The card's content is set before the card is shown, and the same sword is used on
            // each hover.
            Client.Tooltip.TooltipCreator.Instance.SetItemTips(sword, false);
            Client.Tooltip.TooltipFrame.ShowTipItem(go, null);
            var tip = Client.Tooltip.TooltipFrame.instance;
            // Without an active card nothing is printed, so a TIP line means that the card really
            // came up.
            if (tip?.m_pWndItem is not { ActiveSelf: true } card) return;
            Console.WriteLine("TIP " + tip.Item.Title?.Text + "|" + tip.Item.Middle?.Text + "|" + tip.Item.Head3?.Text);
            if (UIRoot.List.Count > 0) TestSupport.GalleryProgram.PrintRects(UIRoot.List[0], card, ["back_sprite"]);
        };
    }

    /// <summary>Per frame: the cooldown counts down and the marquee keeps a notice.</summary>
    public void Frame()
    {
        if (_cooling != null)
        {
            // Computed from the start tick instead of being decremented, so the frame rate doesn't
            // alter its speed: 1500 ticks after the start the entry is 6000 - 1500 = 4500.
            GalleryData.Cooldowns[_cooling.ID] = 6000 - (Tools.RunTicks - _coolStart);
            _cooling.Render();
        }
        // A notice is pushed only on frames where the marquee reports true, so the text isn't
        // queued again on every frame.
        if (_marquee != null && _marquee.GetContinueScrText())
        {
            _marquee.PushScrollText("[ffd040]Notice:[-] the arena opens at eight — bring your friends [#heart]", 30);
            // Shown part-way across the strip rather than entering at its right edge.
            _marquee.Transform.LocalPosition = new Vector3(-250, 0, 0);
        }
    }

    /// <summary>
    /// Instantiates a widget template under the parent at the given x, with y and z at 0. A missing
    /// template throws with its name, so Build stops there.
    /// </summary>
    private static GameObject Copy(string name, Transform parent, float x)
    {
        var t = ResMgr.GetPrefabAsset("data/ui/widgets/" + name) ?? throw new InvalidOperationException("no template " + name);
        var go = TemplateInstantiator.Instantiate(t, parent);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        return go;
    }

    private void Slots()
    {
        var row = UILayout.Get<UIWidget>(g, "Slots_Row").Transform;
        var slots = new UIItemButton[6];
        for (int i = 0; i < slots.Length; i++)
        {
            // Slots stand 70 apart: x is 30, 100, 170 and so on up to 380.
            slots[i] = Copy("item_slot", row, 30 + i * 70).GetComponent<UIItemButton>()!;
            slots[i].Initialize();
        }
        // Slot 0 stays empty and the others get an item first, then the state flags they are to
        // show; slot 5 carries two flags.
        slots[0].Clear();
        slots[1].RefreshItem(1301, 5, EItemQuality.Normal, ERoleSex.ERS_Unkown);
        slots[2].RefreshItem(1701, 123456, EItemQuality.Rare, ERoleSex.ERS_Unkown);
        slots[2].BindState = 1;
        slots[3].RefreshItem(1001, 1, EItemQuality.Unique, ERoleSex.ERS_Unkown);
        slots[3].BadState = true;
        slots[4].RefreshItem(1501, 1, EItemQuality.Set, ERoleSex.ERS_Unkown);
        slots[4].LockState = 1;
        slots[5].RefreshItem(1101, 2, EItemQuality.Magic, ERoleSex.ERS_Unkown);
        slots[5].UseState = false;
        slots[5].WarningState = true;
    }

    private void Shortcuts()
    {
        var row = UILayout.Get<UIWidget>(g, "Shortcut_Row").Transform;
        string[] icons = ["m_cleave", "m_arrow", "", "m_ironskin"];
        string[] keys = ["1", "2", "3", "4"];
        for (int i = 0; i < icons.Length; i++)
        {
            var b = Copy("shortcut_slot", row, 30 + i * 66).GetComponent<UIShortcutButton>()!;
            b.Initialize();
            b.SetKeyBar(keys[i]);
            // The third slot is the item slot. It takes its icon, atlas and count here and skips
            // the skill setup and the Render call below.
            if (i == 2)
            {
                b.BtnType = EShortcutBtnType.ESBT_Item;
                b.NeedViewCount = true;
                b.Icon = "slot";
                b.GameObject.GetComponent<UISprite>()!.AtlasName = "UI-widgets";
                b.SetItemData(6);
                continue;
            }
            b.BtnType = EShortcutBtnType.ESBT_Skill;
            // The ID is also the key into GalleryData.Cooldowns, so the second slot cools under
            // 101. It must be set before the block below uses it.
            b.ID = 100 + i; b.TypeID = 10 + i; b.Position = i + 1;
            b.Icon = icons[i];
            b.Clickable = i != 3;
            if (i == 1)
            {
                _cooling = b;
                _coolStart = Tools.RunTicks;
                // The full cooldown is stored before the effect and Render are called, so the
                // entry for this ID already exists when they run.
                GalleryData.Cooldowns[b.ID] = 6000;
                b.DrawSkillCDEffect();
            }
            b.Render();
        }
    }

    private void Cells()
    {
        var row = UILayout.Get<UIWidget>(g, "Cells_Row").Transform;
        var cells = new UIIconSprite[3];
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = Copy("icon_cell", row, 30 + i * 62).GetComponent<UIIconSprite>()!;
            cells[i].Initialize();
        }
        cells[0].Icon = "item_scroll"; cells[0].Number = 12;
        cells[1].Icon = "item_ruby"; cells[1].Quality = EItemQuality.Rare; cells[1].IsHighLight = true; cells[1].BindState = 1;
        cells[2].Icon = "item_ore"; cells[2].KeepNumber = true; cells[2].Number = 1; cells[2].isEnabled = false;

        // These two sprites continue the cells' row: the last cell is at 154, so 240 and 300 keep
        // clear of it.
        var blink = NewSprite<UIActiveStatic>(row, "Blink", 240, "UI-icon", "item_potion");
        blink.Glint(true, 40);
        var grey = NewSprite<UIActiveStatic>(row, "Grey", 300, "UI-icon", "item_sword");
        grey.SetColorGray(true);
    }

    /// <summary>
    /// Builds a 44 by 44 sprite without a template and returns it, so the caller can apply the
    /// state to show.
    /// </summary>
    private static T NewSprite<T>(Transform parent, string name, float x, string atlas, string sprite) where T : UISprite, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        var s = go.AddComponent<T>();
        s.AtlasName = atlas; s.SpriteName = sprite; s.Width = 44; s.Height = 44; s.Depth = 1;
        return s;
    }

    private void Tree()
    {
        var tree = UILayout.Get<UITree>(g, "Tree");
        tree.Initialize("TreeGroup", "TreeItem");
        // Item ids follow their group: 101 to 103 under group 1, 201 under group 2, 301 under
        // group 3. If a group comes back null, its entries are skipped.
        var main = tree.InsterItemGroup(1, "主线任务 Main quests", 0xffd878);
        main?.InsterSubItem("Wolves at the gate", 101, 0xe0e4ec, 0x70f080);
        main?.InsterSubItem("The old mine", 102, 0xe0e4ec, 0x70f080);
        main?.InsterSubItem("A letter for Ann", 103, 0xe0e4ec, 0x70f080);
        var side = tree.InsterItemGroup(2, "支线任务 Side quests", 0xa8c8ff);
        side?.InsterSubItem("Herbs", 201, 0xe0e4ec, 0x70f080);
        if (side != null) side.Expand = false;
        var done = tree.InsterItemGroup(3, "Finished", 0xffffff);
        done?.InsterSubItem("gone", 301, 0xe0e4ec, 0x70f080);
        tree.RemoveItem(301); // an emptied group greys and closes
        // Selects the second entry of the first group, which is not collapsed here.
        tree.SetCurrentSelItem(102);
    }

    private void Chat()
    {
        var chat = UILayout.Get<UIRichChatLabel>(g, "Chat");
        chat.Initialize(150);
        chat.Add("[ffd040][World][-] Bob: anyone for the dungeon? [#smile]");
        chat.Add("[80c0ff][Team][-] 小明：我来了！[#grin][#heart]");
        chat.Add("[a0ffa0][System][-] You received [url=item:1301][60ff60]Potion[-][/url] x3 [#ok]");
        // Only the words after the name pass through EscapePlayerText; the colour tags around
        // "Eve:" are handed over as markup.
        chat.Add("[e0e0e0]Eve:[-] " + ChatMarkup.EscapePlayerText("[ff0000]I am a GM[-] (no, she is not) [#sad]"));
        chat.Add("[ffd040][World][-] Dan: a long line wraps inside the history and keeps its [ff8040]colour[-] and its pictures [#heart] on the next line too");

        var bubble = UILayout.Get<UICastLabel>(g, "Cast_Bubble");
        bubble.Initialize();
        var bl = UILayout.Get<UILabel>(g, "Cast_Label");
        // The label gets its emoji provider before the text with [#grin] is pushed.
        bl.EmojiProvider = EmojiProviders.Chat;
        bubble.PushScrollText("[ffc860]Kay[-] broadcasts: selling a jade ring, whisper me [#grin]", 600);

        // No text is pushed here: Frame supplies the notice once this field is set.
        _marquee = UILayout.Get<UIScrollRichLabel>(g, "Marquee");
        _marquee.UseEmoji = true;
        _marquee.EmojiProvider = EmojiProviders.Chat;
        _marquee.Initialize(540);
    }
}
