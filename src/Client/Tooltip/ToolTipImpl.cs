/*
 * Sits between the tip scripts and the game's data: TooltipCreator hands a script its records, and
 * the script passes them back to the readers here to get plain numbers and text. Finished text for
 * a card goes out through the SetItem setters, which all reach the window by way of
 * GetItemTipFrame. Readers taking a TItemData report what the prototype says, while those taking a
 * UserItem report the particular piece. The class keeps no state of its own, so player, equipment,
 * skill and table lookups reflect the managers at the moment of the call. Suit readers need the
 * record that GetEquipSuitName returns, so that call comes first.
 */
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Magic;
using Client.Roles;
using Client.Skill;

namespace Client.Tooltip;

/// <summary>
/// The functions the tip scripts call to read the records they are handed and to fill the item
/// and compare cards of the tooltip window. Every reader is safe against a null record (0, false
/// or ""); out values of the scripts' view are the tuple results here, in parameter order.
/// </summary>
public static class ToolTipImpl
{
    /// <summary>The live tooltip window, made when there is none yet.</summary>
    public static TooltipFrame? GetItemTipFrame()
    {
        var mgr = GameFrameMgr.Instance;
        // Creation runs only when the lookup finds nothing, so the first setter a script calls may
        // bring the window into being. A frame of another type turns into null through the cast,
        // and the setters then drop their call silently.
        return (mgr.GetFrame(GameFrameType.TooltipFrame) ?? mgr.CreateFrame(GameFrameType.TooltipFrame)) as TooltipFrame;
    }

    public static void SetItemTitle(bool sub, string szTmp, int color) => GetItemTipFrame()?.SetItemTitle(sub, szTmp, color);
    public static void SetItemIcon(bool sub, string szIcon, string szBG, bool Small) => GetItemTipFrame()?.SetIcon(sub, szIcon, szBG, Small);
    public static void SetItemHeadLabelProperty(bool sub, string szInfo) => GetItemTipFrame()?.HeadLabelProperty(sub, szInfo);
    public static void SetItemHeadValueProperty(bool sub, string szInfo) => GetItemTipFrame()?.HeadLabel_2Property(sub, szInfo);
    public static void SetItemFixedProperty(bool sub, string szInfo) => GetItemTipFrame()?.FixedProperty(sub, szInfo);
    public static void SetItemRandomProperty(bool sub, string szInfo) => GetItemTipFrame()?.RandomProperty(sub, szInfo);
    public static void SetItemBindProperty(bool sub, string szInfo) => GetItemTipFrame()?.BindProperty(sub, szInfo);
    public static void SetItemWearProperty(bool sub, string szInfo) => GetItemTipFrame()?.WearProperty(sub, szInfo);
    public static void SetItemPriceProperty(bool sub, string szInfo) => GetItemTipFrame()?.PriceProperty(sub, szInfo);
    public static void SetItemDuraProperty(bool sub, string szInfo) => GetItemTipFrame()?.DuraProperty(sub, szInfo);

    public static int GetLocalPlayerLevel() => RoleMgr.Instance.LocalPlayer?.GetRoleLevel() ?? 0;
    /// <summary>
    /// Without a local player the result is 0, so 0 alone does not prove that a player exists.
    /// </summary>
    public static int GetLocalPlayerSex() => RoleMgr.Instance.LocalPlayer is { } lp ? (int)lp.m_pAvatarNode.AvatarAtt.Sex : 0;
    public static void GetLocalPlayerClass() { }

    public static string GetItemName(TItemData? p) => p?.Name ?? "";
    public static string GetItemDesc(TItemData? p) => p?.Desc ?? "";
    /// <summary>
    /// The enum goes out as its number, here and in the other casting readers, so renumbering its
    /// members changes what scripts receive.
    /// </summary>
    public static int GetItemKind(TItemData? p) => (int)(p?.Kind ?? 0);
    public static int GetItemPrice(TItemData? p) => p?.Buy ?? 0;
    public static byte GetItemLevel(TItemData? p) => p?.Level ?? 0;
    /// <summary>
    /// The icon depends on the viewer: the local player's sex is passed to the prototype, with 0
    /// standing in while there is no player.
    /// </summary>
    public static string GetItemIcon(TItemData? p) => p?.GetIcon((ERoleSex)GetLocalPlayerSex()) ?? "";
    public static bool GetNoTrade(TItemData? p) => p?.NoTrade ?? false;
    public static bool GetNoExchange(TItemData? p) => p?.NoExchange ?? false;
    public static bool GetNoDrop(TItemData? p) => p?.NoDrop ?? false;
    public static bool GetNoSSamzie(TItemData? p) => p?.NoSSamzie ?? false;
    public static bool GetNoAuction(TItemData? p) => p?.NoAuction ?? false;
    public static int GetItemMaxItem(TItemData? pItemProto) => pItemProto?.MaxNumber ?? 0;
    public static int GetEquipPos(TItemData? p) => (int)(p?.EquipPos ?? 0);
    public static int GetEquipType(TItemData? p) => (int)(p?.HitType ?? 0);
    /// <summary>
    /// Matches by name: the book counts as learnt when the player has a skill called exactly what
    /// the item is called, so renaming either one breaks the link. GetSkillIsLearn goes by id
    /// instead.
    /// </summary>
    public static bool GetBookIsLearn(TItemData? p) => p != null && SkillMgr.Instance.IsHaveSkill(p.Name);

    public static int GetItemQuality(UserItem? i) => (int)(i?.Quality ?? 0);
    public static byte GetBind(UserItem? i) => i?.UserBind ?? 0;
    public static byte GetLock(UserItem? i) => i?.UserLock ?? 0;
    public static ushort GetLockTime(UserItem? i) => i?.UserLockTime ?? 0;
    public static byte GetBindType(UserItem? i) => i?.BindType ?? 0;
    /// <summary>
    /// Level of this particular piece, which is read separately from the prototype's level in
    /// GetItemLevel.
    /// </summary>
    public static byte GetRoleItemLevel(UserItem? i) => i?.Level ?? 0;
    public static int GetItemCount(UserItem? i) => i?.Count ?? 0;
    public static string GetRoleItemIcon(UserItem? i) => i?.Icon ?? "";
    public static (int min, int max) GetEquipWeaponDamage(UserItem? i) => i is null ? (0, 0) : (i.MinDamage, i.MaxDamage);
    public static float GetEquipWeaponSpeed(UserItem? i) => i?.Speed ?? 0;
    public static ushort GetEquipArmorDefine(UserItem? i) => i?.Armor ?? 0;
    public static int GetEquipAffixCount(UserItem? i) => i?.AffixCount ?? 0;

    /// <summary>
    /// A null item and an index for which GetAffix returns null both give the all-zero tuple, so a
    /// script can't tell the two apart.
    /// </summary>
    public static (int id, float val, float val2, byte revise, byte group) GetEquipAffix(UserItem? i, int nIndex) =>
        i?.GetAffix(nIndex) is { } a ? (a.dwID, a.fValue, a.fValue2, a.Revise, a.Group) : (0, 0, 0, 0, 0);

    public static ushort GetEquipDurability(UserItem? i) => i?.Durability ?? 0;
    /// <summary>
    /// The maximum comes from the prototype while GetEquipDurability reads the piece itself, so an
    /// item without a prototype can show durability left against a maximum of 0.
    /// </summary>
    public static int GetEquipMaxDurability(UserItem? i) => i?.Proto?.Durability ?? 0;
    public static byte GetEquipUpgrade(UserItem? i) => i?.Upgrade ?? 0;

    /// <summary>
    /// ActiveNum is taken from the suit's prototype and is not a count of worn parts; that has to
    /// be summed from the num results of GetEquipSuitAttribute.
    /// </summary>
    public static (TSuitProto? pSuit, byte ActiveNum, string name) GetEquipSuitName(UserItem? i) =>
        i?.Proto is { } p && ItemProtoData.Instance.FindSuitProto(p.SuitID) is { } s ? (s, s.ActiveNum, s.szSuitName) : (null, 0, "");

    /// <summary>A weapon's damage range for its class and level: the lower row's minimum (1 without one), the upper row's maximum and speed.</summary>
    public static (int min, int max, int speed) GetGoodsDamageSpeed(TItemData? p)
    {
        if (p is null || (p.EquipPos != EEquipPos.RightHand && p.EquipPos != EEquipPos.LeftHand)) return (0, 0, 0);
        var items = ItemProtoData.Instance;
        var upper = items.FindEquipDamage(p.HitType, p.Level, false);
        // The upper row decides: without it the result is all zeros, and the lower row is not even
        // looked up.
        if (upper is null) return (0, 0, 0);
        // With a lower row minimum of 4 and an upper row of maximum 9 and speed 2 this gives (4,
        // 9, 2); with no lower row it gives (1, 9, 2).
        return (items.FindEquipDamage(p.HitType, p.Level, true)?.min ?? 1, upper.max, upper.speed);
    }

    /// <summary>Armour's range for its position and level, as the weapon's above; weapons report zeros.</summary>
    public static (int min, int max) GetGoodsArmorDefine(TItemData? p)
    {
        // Only the two hand positions are turned away here; any other position goes on to the
        // lookup and gets zeros if the table has no upper row for it.
        if (p is null || p.EquipPos is EEquipPos.RightHand or EEquipPos.LeftHand) return (0, 0);
        var items = ItemProtoData.Instance;
        var upper = items.FindEquipArmor(p.EquipPos, p.Level, false);
        if (upper is null) return (0, 0);
        return (items.FindEquipArmor(p.EquipPos, p.Level, true)?.min ?? 1, upper.max);
    }

    /// <summary>A suit part's name and whether the player wears it (1) or not (0).</summary>
    public static (int num, string name) GetEquipSuitAttribute(TSuitProto? pSuit, int nIndex)
    {
        // The index must be within 0 to 5 and also inside the array, which may be shorter than
        // six.
        if (pSuit is null || nIndex < 0 || nIndex > 5 || nIndex >= pSuit.dwSuit.Length) return (0, "");
        int type = pSuit.dwSuit[nIndex];
        // An id without a prototype gives an empty name, whereas a known part that isn't worn
        // gives 0 with its name, so the name tells the two cases apart.
        if (ItemProtoData.Instance.FindItemProto(type) is not { } part) return (0, "");
        return (ItemMgr.Instance.GetCurEquipByTypeID(type) != null ? 1 : 0, part.Name);
    }

    /// <summary>
    /// The index here picks one of three descriptions, 0 to 2, and is not the part index of 0 to 5
    /// used by GetEquipSuitAttribute.
    /// </summary>
    public static string GetEquipSuitPartDesc(TSuitProto? pSuit, int nIndex) => pSuit is null ? "" : nIndex switch
    {
        0 => pSuit.szDesc1,
        1 => pSuit.szDesc2,
        2 => pSuit.szDesc3,
        _ => "",
    };

    /// <summary>Some worn item carries an affix of that id.</summary>
    public static bool CheckWearEquipAffix(int id)
    {
        // Compares the id alone, ignoring the affix's values and group, and stops at the first
        // match.
        foreach (var i in ItemMgr.Instance.Equipment.Values)
            foreach (var a in i.Data.pAffix)
                if (a.dwID == id) return true;
        return false;
    }

    public static string GetSkillName(TagSkillProto? p) => p?.Name ?? "";
    public static string GetSkillDesc(TagSkillProto? p) => p?.Desc ?? "";
    public static int GetSkillEnergy(TagSkillProto? p) => p?.Energy ?? 0;
    public static int GetSkillDamageType(TagSkillProto? p) => p?.DamageType ?? 0;
    public static int GetSkillType(TagSkillProto? p) => (int)(p?.Kind ?? 0);
    public static bool GetSkillIsLearn(TagSkillProto? p) => p != null && SkillMgr.Instance.IsHaveSkillByTypeID(p.ID);
    /// <summary>
    /// Level is read from the player's skill record, unlike its neighbours, which read the
    /// prototype; a goods tip is handed only a prototype and so has no such record to pass.
    /// </summary>
    public static int GetSkillLevel(tagSkillData? s) => s?.Level ?? 0;
    public static int GetSkillDamage(TagSkillProto? p) => p?.Damage ?? 0;
    public static int GetSkillRecovery(TagSkillProto? p) => p?.Recovery ?? 0;
    public static int GetSkillAvoid(TagSkillProto? p) => p?.Avoid ?? 0;
    public static int GetSkillArmor(TagSkillProto? p) => p?.Armor ?? 0;
    public static int GetSkillSpeed(TagSkillProto? p) => p?.Speed ?? 0;
    public static int GetSkillPoint(TagSkillProto? p) => p?.Point ?? 0;
    public static int GetSkillCooldown(TagSkillProto? p) => p?.Cooldown ?? 0;
    public static int GetSkillKeepTime(TagSkillProto? p) => p?.KeepTime ?? 0;
    public static (int low, int high) GetSkillAddLife(TagSkillProto? p) => p is null ? (0, 0) : (p.AddLifeLow, p.AddLifeHigh);

    public static string GetBuffName(TagBuffProto? p) => p?.Name ?? "";
    public static string GetBuffDesc(TagBuffProto? p) => p?.Desc ?? "";

    /// <summary>Whole seconds left: the time left when written, less the whole seconds since; can be negative.</summary>
    public static int GetBuffRemainTime(TagRoleBuff? b)
    {
        if (b is null || b.PersistTimeLeft <= 0) return 0;
        // The unchecked subtraction keeps the elapsed time right when the tick counter wraps past
        // the int limit. Dividing and multiplying by 1000 drops the part second, so the result
        // steps down on whole seconds since StartTime.
        int elapsed = unchecked(Tools.RunTicks - b.StartTime) / 1000 * 1000;
        // With 10500 left and 2700 elapsed, 2000 is taken off and 8500 gives 8. With 1500 left and
        // 4200 elapsed, -2500 gives -2, as the division rounds towards zero.
        return (b.PersistTimeLeft - elapsed) / 1000;
    }

    public static int GetBuffWarpTimes(TagRoleBuff? b) => b?.WarpCount ?? 0;

    public static void GetPetSkillType() { }
    public static void GetPetSkillName() { }
    public static void GetPetSkillDesc() { }
    public static void GetPetSkillLevel() { }
}
