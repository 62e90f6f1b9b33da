using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Guild;
using Client.Hud;
using Client.Magic;
using Client.Message;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Skill;

/// <summary>
/// The local player's learned skills as the server reports them (levels, places, bound keys, running
/// cooldowns) and which of them is the normal attack. Each change is announced on the game-event bus;
/// guild-skill definitions from the server become skill definitions. The world session starts it on
/// entering and stops it on leaving.
/// </summary>
public sealed class SkillMgr : ISlotSkills, ISkillBook, ILearnedSkills
{
    public static SkillMgr Instance => Client.World.WorldSession.Current.SkillMgr ??= new SkillMgr();

    /// <summary>The learned skills by skill id.</summary>
    public readonly Dictionary<int, tagSkillData> m_skillMap = [];

    /// <summary>Skill id of the normal attack; -1 after initialisation.</summary>
    public int NormalID = -1;
    /// <summary>Type id of the normal attack; -1 when it is not learned, 0 before the first <see cref="SetNormalAttackID"/>.</summary>
    public int NormalTypeID { get; set; }
    /// <summary>Element of the normal attack, which picks the weapon's blade effect; -1 for none.</summary>
    public int NormalElementType { get; set; } = -1;
    /// <summary>The level of the normal attack, sent with each automatic follow-up.</summary>
    public int NormalLevel { get; set; }
    /// <summary>Skill id under the pointer in the active-skill page; 0 for none.</summary>
    public int ActiveMagicButtonHoverState { get; set; }
    /// <summary>Written and read by the action bar and its slots only.</summary>
    public int Running2StrengthTick { get; set; }


    public void Initialize()
    {
        TNetMessage.AddListener<tagNS_AddSkill>(ServerMessage.SM_HAVEMAGIC, NetAddSkill);
        TNetMessage.AddListener<tagNS_GuildMagic>(ServerMessage.SM_GUILDTMAGIC, NetAddGuildMagic);
        TNetMessage.AddListener<tagNS_UpdateSkillCoolDown>(ServerMessage.SM_MAGICCOOLDOWN, NetUpdateSkillCD);
        // A cooldown comes with every blow and is read for its figures only: one record serves each.
        TNetMessage.ReadInPlace(ServerMessage.SM_MAGICCOOLDOWN);
        TNetMessage.AddListener<tagNS_UpdateSkillLevel>(ServerMessage.SM_MAGICLEVEL, NetUpdateSkillLevel);
        TNetMessage.AddListener<tagNS_UpdateMagicProto>(ServerMessage.SM_GUILDUPDATEMAGIC, NetUpdateMagicProto);
        AddSkill(new TagSkillMsgInfo { ID = -1, TypeID = -1, Level = 100 });
        NormalID = -1;
        SlotServices.Skills = this;
    }

    public void Destroy()
    {
        m_skillMap.Clear();
        TNetMessage.RemoveThisAllListener(this);
        if (ReferenceEquals(SlotServices.Skills, this)) SlotServices.Skills = null;
    }

    // ------------------------------------------------------------------ queries

    public tagSkillData? GetSkill(int dwID) => m_skillMap.GetValueOrDefault(dwID);

    /// <summary>The first skill bound to that key code (the default entry included).</summary>
    public tagSkillData? GetSkill(Engine.Inputs.KeyCode aDIK)
    {
        foreach (var s in m_skillMap.Values)
            if (s.DIK == (int)aDIK) return s;
        return null;
    }

    public tagSkillData? GetSkillByTypeID(int dwTypeID)
    {
        foreach (var s in m_skillMap.Values)
            if (s.SkillID != -1 && s.pProto?.ID == dwTypeID) return s;
        return null;
    }

    public List<tagSkillData> GetSkill(RoleMagicType MagicType) => Sorted(s => s.pProto?.MagicType == MagicType);

    public List<tagSkillData> GetSkill(RoleMagicKind dwKindID) => Sorted(s => s.pProto?.Kind == dwKindID);

    private List<tagSkillData> Sorted(Func<tagSkillData, bool> match)
    {
        var list = new List<tagSkillData>();
        foreach (var s in m_skillMap.Values)
            if (s.SkillID != -1 && match(s)) list.Add(s);
        list.Sort(CompareSkill);
        return list;
    }

    public static int CompareSkill(tagSkillData s1, tagSkillData s2) => s1.Pos > s2.Pos ? 1 : s1.Pos < s2.Pos ? -1 : 0;

    /// <summary>Some learned skill's definition has exactly that name.</summary>
    public bool IsHaveSkill(string? aName)
    {
        foreach (var s in m_skillMap.Values)
            if (s.pProto != null && s.pProto.Name == aName) return true;
        return false;
    }

    /// <summary>The map holds an entry under that key (given a type id, found only when skill id equals type id).</summary>
    public bool IsHaveSkillByTypeID(int dwTypeID) => m_skillMap.ContainsKey(dwTypeID);

    /// <summary>Milliseconds of cooldown left (negative once over); -1 when not learned or never cooled down.</summary>
    public float GetSkillCDTime(int dwID)
    {
        if (!m_skillMap.TryGetValue(dwID, out var s) || s.StartTime <= 0) return -1;
        return s.Cooldown - (Tools.RunTicks - s.StartTime);
    }

    public bool IsSkillCDByTypeID(int dwTypeID) => GetSkillCDTime(dwTypeID) <= 0;

    public int GetNormalAttackID() => NormalID;

    public string GetSkillIconPath(int dwTypeID) =>
        SkillProtoData.Instance.FindSkillProto(dwTypeID) is { } p ? CombatSys.CombatSysUtil.Format(StringTable.Instance["MagicImagePath"], [p.Icon]) : "";

    public int GetGatherSkillTypeID(int nType) => -1;

    TagSkillProto? ISlotSkills.GetSkillByTypeID(int typeId) => GetSkillByTypeID(typeId)?.pProto;

    // ------------------------------------------------------------------ changes

    public void AddSkill(TagSkillMsgInfo data)
    {
        if (m_skillMap.TryGetValue(data.ID, out var had))
        {
            if (data.TypeID <= 0) m_skillMap.Remove(data.ID);
            else
            {
                // The definition stays even when the type changed: only a new entry looks it up.
                had.TypeID = data.TypeID;
                had.Level = data.Level;
                had.Pos = data.Pos;
                had.BarPos = data.BarPos;
                had.DIK = data.DIK;
            }
            Announce(GameEventType.LPSkillChangeEvent, had.SkillID, false);
            return;
        }
        var proto = SkillProtoData.Instance.FindSkillProto(data.TypeID);
        if (proto != null)
            m_skillMap[data.ID] = new tagSkillData(data.ID)
            {
                TypeID = data.TypeID, Level = data.Level, Pos = data.Pos, BarPos = data.BarPos, DIK = data.DIK, pProto = proto,
            };
        var lp = RoleMgr.Instance.LocalPlayer;
        // Skills that arrive while the player is still being loaded come in silently.
        if (lp == null || !lp.IsAttributeInited()) return;
        Announce(GameEventType.LPSkillChangeEvent, data.ID, true);
        if (lp.BoInit)
            EffectMgr.Instance.PlayRoleEffect(lp, StringTable.Instance["eft_magic_new"], "", EEffectScaleType.EEST_Y, "combat");
    }

    private static void Announce(GameEventType type, int id, bool add) =>
        TGameMessage.Broadcast(type, new tagUpdateLPSkillEvent { eType = ESkillUseType.ESUT_Null, ID = id, bAdd = add });

    public void SetNormalAttackID(int dwID)
    {
        NormalID = dwID;
        NormalTypeID = -1;
        NormalElementType = -1;
        NormalLevel = 0;
        if (!m_skillMap.TryGetValue(dwID, out var s)) return;
        NormalTypeID = s.TypeID;
        NormalElementType = s.pProto?.DamageType ?? -1;
        NormalLevel = s.Level;
    }

    /// <summary>Makes the definition that of the first learned skill of its id; true when one was replaced.</summary>
    bool ILearnedSkills.UpdateLearnedProto(TagSkillProto proto) => UpdateProto(proto);

    public bool UpdateProto(TagSkillProto sSkill)
    {
        foreach (var s in m_skillMap.Values)
            if (s.pProto?.ID == sSkill.ID) { s.pProto = sSkill; return true; }
        return false;
    }

    public static void SetButtonIcon(UIButton? button, string IconName) => button?.SetNormalSprite(IconName);

    /// <summary>The object's sprite shows the icon, or the default skill picture when its atlas lacks it.</summary>
    public static void SetIcon(GameObject? obj, string IconName) => SetSprite(obj?.GetComponent<UISprite>(), IconName);

    public static void SetActiveStaticIcon(GameObject? obj, string IconName) => SetSprite(obj?.GetComponent<UIActiveStatic>(), IconName);

    private static void SetSprite(UISprite? sprite, string name)
    {
        if (sprite == null) return;
        sprite.SpriteName = sprite.Atlas?.GetSprite(name) != null ? name : StringTable.Instance["MagicDefaultImage2"];
    }

    // ------------------------------------------------------------------ server messages

    private void NetAddSkill(tagNS_AddSkill msg) => AddSkill(msg.Skill);

    private void NetAddGuildMagic(tagNS_GuildMagic msg)
    {
        var parent = SkillProtoData.Instance.FindSkillProto(msg.ParentID);
        if (parent == null) return;
        var p = new TagSkillProto
        {
            ID = msg.ID, Name = msg.Name, Speed = msg.Speed, Recovery = msg.Recovery, Avoid = msg.Avoid, DamageType = msg.DamageType,
            Damage = (int)msg.Damage, Icon = "g" + parent.Icon,
            Kind = parent.Kind, MagicType = parent.MagicType, Armor = parent.Armor, KeepTime = parent.KeepTime, Active = parent.Active,
            Radius = parent.Radius, Energy = parent.Energy, Cooldown = parent.Cooldown, bMoveable = parent.bMoveable, Sound = parent.Sound,
            AddLifeLow = parent.AddLifeLow, AddLifeHigh = parent.AddLifeHigh, Desc = parent.Desc, Action = parent.Action,
            PrepareEffect = parent.PrepareEffect, AttackEffect = parent.AttackEffect, LaunchEffect = parent.LaunchEffect,
            LaunchEffectTag = parent.LaunchEffectTag, BeatenEffect = parent.BeatenEffect, BeatenEffectCount = parent.BeatenEffectCount,
        };
        p.PrepareEffectTagList.AddRange(parent.PrepareEffectTagList);
        p.AttackEffectTagList.AddRange(parent.AttackEffectTagList);
        SkillProtoData.Instance.AddSkill(p);
        TGameMessage.Broadcast(GameEventType.GuildEvent_MagicGet, new tagUpdateGuildSkillEvent { ID = msg.ID, Name = msg.Name, GuildID = msg.GuildID });
    }

    private void NetUpdateSkillCD(tagNS_UpdateSkillCoolDown msg)
    {
        if (!m_skillMap.TryGetValue(msg.dwSkillID, out var s)) return;
        s.CurCD = 0;
        s.Cooldown = msg.nCoolDown * 10;
        // A start at tick 0 would read as never started.
        s.StartTime = Math.Max(1, Tools.RunTicks);
        // The event is this manager's own, filled again (the slots read it and keep nothing); one
        // raised while the last is still heard gets its own.
        var e = m_coolAnnouncing == 0 ? m_coolEvent : new tagSkillCooldownEvent();
        e.SkillID = s.TypeID;
        m_coolAnnouncing++;
        try { TGameMessage.Broadcast(GameEventType.SkillCoolEvent, e); }
        finally { m_coolAnnouncing--; }
    }

    private readonly tagSkillCooldownEvent m_coolEvent = new();
    private int m_coolAnnouncing;

    private void NetUpdateSkillLevel(tagNS_UpdateSkillLevel msg)
    {
        if (!m_skillMap.TryGetValue(msg.dwSkillID, out var s)) return;
        s.Level = msg.Level;
        Announce(GameEventType.LPSkillLevelEvent, s.SkillID, false);
    }

    private void NetUpdateMagicProto(tagNS_UpdateMagicProto msg) => GuildMgr.Instance.GetGuildMagicName(msg.MagicID, true);
}
