/*
 * Runs one action bar slot from binding to use. Initialize fetches the child labels and the shade
 * that the other methods draw on, so it comes before binding or drawing. Render rereads the
 * remaining cooldown into m_fCDCount and derives m_bCanUse from it and the count;
 * DrawSkillCDEffect starts the shade and disables the button until a later Render finds the
 * cooldown over. InvokeGameEvent branches on BtnType: an item slot broadcasts its bag position, a
 * skill slot goes through OnUseSkill and ChooseTarget to one network command. SetItemData and
 * SetItemDurgData bind a drug through BindDrug.
 */
using System.Globalization;
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Platform;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// One slot of the action bar: a learned skill or the drug from the bag, with its hotkey, count and
/// cooldown (a text and a fill shade). Pressing it uses the drug through the item window, or casts
/// the skill on a chosen target by sending the attack or use command.
/// </summary>
public class UIShortcutButton : UIButtonEx
{
    public const int StyleActionSitSkill = 113;
    public const int RunningLockDelay = 300;
    /// <summary>A running skill lands this far ahead of the player.</summary>
    public const float RunningReach = 2.1f;
    /// <summary>
    /// Tested as a bit of CreatureKind, not as a whole value: kind 10 (8 + 2) passes, kind 6 does
    /// not.
    /// </summary>
    private const int DoorFlag = 8;

    /// <summary>
    /// Backs Clickable and holds the same value: true while the slot can be clicked.
    /// </summary>
    public bool m_bIsInvalite;
    public uint m_dwKeyID;
    public UILabel? KeyBar;
    public UILabel? ItemNum;
    public UILabel? CoolNum;
    public string m_Icon = "";
    public bool NeedViewCount;
    /// <summary>
    /// Scratch list reused between casts; ChooseTarget fills and empties it, so its contents mean
    /// nothing outside that method.
    /// </summary>
    private readonly List<SlotRole> _roles = new();

    public UIShortcutButton()
    {
        m_bCanUse = true;
    }

    public override void Initialize()
    {
        base.Initialize();
        KeyBar = this.Part<UILabel>("key");
        ItemNum = this.Part<UILabel>("number");
        CoolNum = this.Part<UILabel>("cooldown");
        m_TweenFill = this.Part<TweenFill>("shadow");
        // Both labels start hidden: DrawSkillCDEffect turns the cooldown text on, the Count setter
        // the number.
        CoolNum?.GameObject.SetActive(false);
        ItemNum?.GameObject.SetActive(false);
    }

    public override void Render()
    {
        m_bCanUse = true;
        UpdateBtnRestoreTime();
        // A skill never started reports -1 and counts as ready, just like 0.
        if (m_fCDCount > 0)
        {
            m_bCanUse = false;
            DrawShadowText();
        }
        else
        {
            CoolNum?.GameObject.SetActive(false);
            m_TweenFill?.GameObject.SetActive(false);
            Enabled = true;
        }
        // Comes after the cooldown branch, so an item slot with no stock stays unusable even when
        // its cooldown is over.
        if (BtnType == EShortcutBtnType.ESBT_Item && m_Count == 0) m_bCanUse = false;
    }

    public void DrawSkillCDEffect()
    {
        if (ID == -1) return;
        UpdateBtnRestoreTime();
        if (m_TweenFill == null) return;
        CoolNum?.GameObject.SetActive(true);
        m_TweenFill.GameObject.SetActive(true);
        // The cooldown is in milliseconds and the tween runs in seconds: 4500 gives 4.5.
        m_TweenFill.Duration = m_fCDCount / 1000f;
        m_TweenFill.Play(true);
        m_TweenFill.ResetToBeginning();
        // The button ignores the pointer until Render finds the cooldown over.
        Enabled = false;
    }

    public void DrawShadowText()
    {
        if (CoolNum == null) return;
        // A remaining time that is no finite number shows nothing.
        if (!float.IsFinite(m_fCDCount)) { CoolNum.Text = ""; _cdShown = int.MinValue; return; }
        int ms = (int)m_fCDCount;
        // The text changes once a second at most: it is formatted only then, not every frame.
        int shown = ms <= 0 ? 0 : ms >= 3600000 ? 3_000_000 + ms / 3600000 : ms >= 60000 ? 2_000_000 + ms / 60000 : ms >= 1000 ? (ms + 999) / 1000 : 1;
        // The skipped call would have set m_bUpState, so it is set here. Zero is not skipped,
        // because CalCDTime then puts the button back to its normal state.
        if (shown == _cdShown && shown != 0) { m_bUpState = 1; return; }
        _cdShown = shown;
        CoolNum.Text = CalCDTime(ms);
    }

    /// <summary>
    /// Key of the text last written; int.MinValue equals no real key and so forces the next write.
    /// </summary>
    private int _cdShown = int.MinValue;

    public void BeginPressBtn() { }
    public void EndPressBtn() { }

    /// <summary>Uses the slot. False for a skill whose definition names an action (the caller plays it).</summary>
    public bool InvokeGameEvent()
    {
        switch (BtnType)
        {
            case EShortcutBtnType.ESBT_Item:
                TGameMessage.Broadcast(GameEventType.ShortcutUseDrug, new tagClickItemEvent
                {
                    eType = EItemConType.Bag,
                    Index = (short)Position,
                    TypeID = TypeID,
                });
                return true;
            case EShortcutBtnType.ESBT_Skill:
                OnUseSkill(TypeID, Position);
                // The result comes from the slot's Action field alone; it does not tell whether
                // OnUseSkill sent a command.
                return !Action;
            default:
                return true;
        }
    }

    /// <summary>
    /// Looks the skill up by type id; the slot index only travels along as MagicKey. An unknown
    /// skill or a world that is not ready ends the call silently.
    /// </summary>
    public void OnUseSkill(int dwSkillID, int dwShortcutIndex)
    {
        var proto = SlotServices.Skills?.GetSkillByTypeID(dwSkillID);
        var world = SlotServices.World;
        if (proto == null || world == null || !world.IsReady) return;

        // While sitting, a skill that names an action sends the fixed sit action instead, and
        // nothing is cast.
        if (world.IsSitDownState && !string.IsNullOrEmpty(proto.Action))
        {
            SlotServices.Send(new tagNC_RoleStyleAction { ActionID = StyleActionSitSkill });
            return;
        }
        var school = proto.MagicType;
        // Movement locks only when more than 300 ms have passed since the recorded tick: with tick
        // 10000, 10300 does not lock and 10301 does. The command is sent either way.
        if (school == RoleMagicType.MAGICTYPE_RUNNING && Tools.RunTicks - SlotServices.Skills!.Running2StrengthTick > RunningLockDelay)
        {
            world.LockMove();
            world.CancelMouseDownState();
        }
        if (school is RoleMagicType.MAGICTYPE_BOWING or RoleMagicType.MAGICTYPE_THROWING or RoleMagicType.MAGICTYPE_FINGERING or RoleMagicType.MAGICTYPE_SPELL)
            world.StopMove();

        var point = world.GetActualTrnMousePoint();
        int target = ChooseTarget(world, school);

        tagNetCmd cmd;
        if (proto.Kind == RoleMagicKind.Attack)
        {
            cmd = new tagNC_DBLClick
            {
                Window = WindowClass.WINDOW_SCREEN,
                ClickedId = target,
                OptType = 16,
                Param1 = (int)point.X,
                Param2 = (int)point.Y,
                Param3 = (int)point.Z,
            };
        }
        else
        {
            var pos = point;
            if (school == RoleMagicType.MAGICTYPE_RUNNING)
            {
                var face = world.LocalPlayerFace;
                // Normalizing a zero vector would give NaN, so without a facing the skill lands on
                // the player's own position. A player at (10, 0, 5) facing (0, 0, 2) gets (10, 0,
                // 7.1), whatever the pointer shows.
                var dir = face.Length() > 0.00001f ? Vector3.Normalize(face) : Vector3.Zero;
                pos = world.LocalPlayerPosition + RunningReach * dir;
            }
            cmd = new tagNC_Hit
            {
                MagicKey = dwShortcutIndex,
                ClickedId = target,
                ClickedPos = new FVector3(pos.X, pos.Y, pos.Z),
            };
        }
        SlotServices.Send(cmd);
    }

    /// <summary>
    /// Returns a role id, or -1 when there is none; the command is sent with -1 as well.
    /// </summary>
    private int ChooseTarget(IActionSlotWorld world, RoleMagicType school)
    {
        switch (school)
        {
            case RoleMagicType.MAGICTYPE_BOWING:
            case RoleMagicType.MAGICTYPE_THROWING:
            {
                int target = world.GetCurMousePointRoleID();
                // Here the target cycle is a fallback for VIP players only; the default branch
                // offers it to everyone.
                if (target == -1) target = world.IsVip ? world.GetNextTarget() : -1;
                // A closed door in range is shot first: the one with the smallest serial id below 10000.
                world.GetRoles(_roles);
                int best = int.MaxValue;
                for (int i = 0; i < _roles.Count; i++)
                {
                    var r = _roles[i];
                    if (!r.IsDynamic || (r.CreatureKind & DoorFlag) == 0 || r.DoorState != 0) continue;
                    // A matching door replaces even the role under the pointer. With doors of
                    // serial 40 and 12, the ID of door 12 is returned.
                    if (r.SerializeID < 10000 && r.SerializeID < best) { best = r.SerializeID; target = r.ID; }
                }
                _roles.Clear();
                return target;
            }
            case RoleMagicType.MAGICTYPE_WIND:
            case RoleMagicType.MAGICTYPE_FINGERING:
            {
                if (!world.SelectPriority)
                {
                    int cur = world.CurAttackTarget;
                    if (cur != -1 && world.RoleExists(cur)) return cur;
                    // The remembered target no longer exists, so it is cleared in the combat
                    // window too before another is sought.
                    if (cur != -1) world.CurAttackTarget = -1;
                }
                int target = world.GetCurMousePointRoleID();
                if (target == -1) target = world.IsVip ? world.GetNextTarget() : -1;
                return target;
            }
            default:
            {
                int target = world.GetCurMousePointRoleID();
                return target != -1 ? target : world.GetNextTarget();
            }
        }
    }

    public void SetItemData(int dwPos)
    {
        var item = SlotServices.Items?.GetPocketItem(dwPos);
        // BtnType must already be the item type, otherwise even a valid drug ends in the alert
        // below.
        if (item is { ItemKind: EItemKind.DRUG } it && BtnType == EShortcutBtnType.ESBT_Item)
        {
            BindDrug(it, dwPos);
            TGameMessage.Broadcast(GameEventType.ShortcutSetDrug, new tagSetShortcutDrugEvent { ItemTypeID = it.TypeID });
            return;
        }
        var text = StringTable.Instance["Alert_Info76"];
        if (WorldPorts.WhileOpen<IScreenMessages>() is { } screen) screen.ShowScreenCenterMsg(text);
        else DataHost.WriteLog(text);
    }

    /// <summary>
    /// Takes an item type, not a position, and binds the first match in the bag. Unlike SetItemData
    /// it broadcasts nothing, and without a matching drug it leaves the slot unchanged.
    /// </summary>
    public void SetItemDurgData(int dwID)
    {
        var item = SlotServices.Items?.GetPocketItemByType(dwID);
        if (item is { ItemKind: EItemKind.DRUG } it) BindDrug(it, it.Position);
    }

    private void BindDrug(SlotItem it, int position)
    {
        // Items cannot be null here, since both callers got their item from it.
        SetWndPic(SlotServices.Items!.GetItemIconPath(it.TypeID, (byte)ERoleSex.ERS_Unkown));
        Clickable = true;
        TypeID = it.TypeID;
        Position = position;
        Count = it.Count;
    }

    public bool Clickable
    {
        get => m_bIsInvalite;
        set
        {
            m_bIsInvalite = value;
            if (!string.IsNullOrEmpty(m_Icon)) SetNormalSprite(m_Icon);
            IsEnabled = value;
            DisabledColor = DisabledColor with { A = value ? 1f : 0.5f };
        }
    }

    /// <summary>
    /// The value is stored even without a label, because Render reads it. 998 shows "998" and 999
    /// or more shows "999+"; zero or less hides the label unless NeedViewCount is set.
    /// </summary>
    public int Count
    {
        get => m_Count;
        set
        {
            m_Count = value;
            if (ItemNum == null) return;
            if (value <= 0)
            {
                if (!NeedViewCount)
                {
                    ItemNum.Text = "";
                    ItemNum.GameObject.SetActive(false);
                    return;
                }
                ItemNum.Text = value.ToString(CultureInfo.InvariantCulture);
            }
            else if (value < 999) ItemNum.Text = value.ToString(CultureInfo.InvariantCulture);
            else ItemNum.Text = string.Format(CultureInfo.InvariantCulture, "{0}+", 999);
            ItemNum.GameObject.SetActive(true);
        }
    }

    /// <summary>The skill's picture as the button's normal sprite.</summary>
    public virtual string Icon
    {
        set
        {
            SetNormalSprite(value);
            m_Icon = value;
        }
    }

    public void SetKeyBar(string text) { if (KeyBar != null) KeyBar.Text = text; }
    public string GetKeyBar() => KeyBar?.Text ?? "";
    public void SetDIKBar(uint key) => m_dwKeyID = key;
    public uint GetDIKBar() => m_dwKeyID;
    /// <summary>
    /// Lasts only until the next UpdateBtnRestoreTime, which overwrites it on skill and item slots.
    /// </summary>
    public void SetCDTime(int ms) => m_fCDCount = ms;
    /// <summary>
    /// Holds only until the next Render, which works the flag out anew.
    /// </summary>
    public void SetCanUse(bool b) => m_bCanUse = b;
    public bool GetCanUse() => m_bCanUse;
}
