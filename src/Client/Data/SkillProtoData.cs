using Client.Common;

namespace Client.Data;

/// <summary>
/// Skill and buff definitions by id, and per skill kind the distinct schools that occur in it (the
/// skill window's pages). Guild skills are added or replaced at run time through <see cref="AddSkill"/>.
/// </summary>
public sealed class SkillProtoData : TableBase<SkillProtoData>
{
    public const string MagicFile = TableLoad.EntryPath + "magic";
    public const string BuffFile = TableLoad.EntryPath + "buff";

    public OrderedDictionary<int, TagSkillProto> m_mapSkillProto { get; } = [];
    public OrderedDictionary<int, TagBuffProto> m_mapBuffProto { get; } = [];
    public OrderedDictionary<RoleMagicKind, TagSkillKindArray> m_mapSkillKind { get; } = [];
    /// <summary>No table fills it.</summary>
    public OrderedDictionary<int, tagTriggerProto> m_mapTriggerProto { get; } = [];

    public void LoadFromFile()
    {
        LoadMagic();
        LoadBuff();
    }

    public void LoadMagic()
    {
        foreach (var r in TableLoad.Rows(MagicFile))
        {
            var s = new TagSkillProto
            {
                ID = XMLReader.ReadInt32(r, "id", -1),
                Kind = (RoleMagicKind)XMLReader.ReadInt32(r, "kind"),
                MagicType = (RoleMagicType)XMLReader.ReadInt32(r, "type"),
                Damage = XMLReader.ReadInt32(r, "hurt"),
                Recovery = XMLReader.ReadInt32(r, "recovery"),
                Avoid = XMLReader.ReadInt32(r, "avoid"),
                Armor = XMLReader.ReadInt32(r, "armor"),
                Speed = XMLReader.ReadInt32(r, "speed"),
                KeepTime = XMLReader.ReadInt32(r, "time"),
                DamageType = XMLReader.ReadInt32(r, "system"),
                Active = XMLReader.ReadBool(r, "active"),
                Radius = XMLReader.ReadFloat(r, "radius"),
                Energy = XMLReader.ReadInt32(r, "energy"),
                Cooldown = XMLReader.ReadInt32(r, "cooldown"),
                bMoveable = XMLReader.ReadBool(r, "moveable"),
                Sound = XMLReader.ReadInt32(r, "sound"),
                AddLifeLow = XMLReader.ReadInt32(r, "life_low"),
                AddLifeHigh = XMLReader.ReadInt32(r, "life_high"),
                Name = XMLReader.ReadString(r, "name", ""),
                Desc = XMLReader.ReadString(r, "desc", ""),
                Icon = XMLReader.ReadString(r, "icon", ""),
                Action = XMLReader.ReadString(r, "action", ""),
                Point = XMLReader.ReadInt32(r, "point"),
                PrepareEffect = XMLReader.ReadString(r, "pre_sfx", ""),
                AttackEffect = XMLReader.ReadString(r, "atk_sfx", ""),
                LaunchEffect = XMLReader.ReadString(r, "lch_sfx", ""),
                LaunchEffectTag = XMLReader.ReadString(r, "tag_lch_sfx", ""),
                BeatenEffect = XMLReader.ReadString(r, "batk_sfx", ""),
                BeatenEffectCount = XMLReader.ReadInt32(r, "num_batk_sfx"),
            };
            SplitNames(XMLReader.ReadString(r, "tag_pre_sfx", ""), s.PrepareEffectTagList);
            SplitNames(XMLReader.ReadString(r, "tag_atk_sfx", ""), s.AttackEffectTagList);
            // A repeated id keeps the first row, and its school is recorded only once.
            if (TableLoad.AddUnique(m_mapSkillProto, s.ID, s, MagicFile, r)) RecordSchool(s);
        }
    }

    public void LoadBuff()
    {
        foreach (var r in TableLoad.Rows(BuffFile))
        {
            var b = new TagBuffProto
            {
                ID = XMLReader.ReadInt32(r, "id", -1),
                Name = XMLReader.ReadString(r, "name", ""),
                Desc = XMLReader.ReadString(r, "desc", ""),
                Icon = XMLReader.ReadString(r, "icon", ""),
                Effect = XMLReader.ReadString(r, "effect", ""),
                Tag = XMLReader.ReadString(r, "tag", ""),
                OffsetY = XMLReader.ReadFloat(r, "offsetY"),
                SceenEffect = XMLReader.ReadString(r, "sceen", ""),
            };
            TableLoad.AddUnique(m_mapBuffProto, b.ID, b, BuffFile, r);
        }
    }

    private static void SplitNames(string text, List<string> into)
    {
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries)) into.Add(piece);
    }

    // The kind's slots list its distinct schools in first-seen order; a ninth school is not recorded.
    private void RecordSchool(TagSkillProto s)
    {
        if (s.Kind <= 0) return;
        if (!m_mapSkillKind.TryGetValue(s.Kind, out var kinds))
        {
            kinds = new TagSkillKindArray();
            kinds.SubType[0] = s.MagicType;
            m_mapSkillKind.Add(s.Kind, kinds);
            return;
        }
        var slots = kinds.SubType;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] == s.MagicType) return;
            if (slots[i] == RoleMagicType.MAGICTYPE_NULL)
            {
                slots[i] = s.MagicType;
                return;
            }
        }
    }

    public TagSkillProto? FindSkillProto(int dwID) => m_mapSkillProto.TryGetValue(dwID, out var s) ? s : null;
    public TagBuffProto? FindBuffProto(int dwID) => m_mapBuffProto.TryGetValue(dwID, out var b) ? b : null;
    public TagSkillKindArray? FinsSkillSubType(RoleMagicKind aKind) => m_mapSkillKind.TryGetValue(aKind, out var k) ? k : null;
    public tagTriggerProto? FindTriggerProto(int dwID) => m_mapTriggerProto.TryGetValue(dwID, out var t) ? t : null;

    /// <summary>
    /// Inserts a definition, or replaces the one with its id (keeping its place) and has the learned
    /// skill of that id point at the new one; then records its school under its kind.
    /// </summary>
    public void AddSkill(TagSkillProto sSkill)
    {
        if (m_mapSkillProto.ContainsKey(sSkill.ID))
        {
            m_mapSkillProto[sSkill.ID] = sSkill;
            // The learned skill of that id points at the new definition (only a world has learned skills).
            WorldPorts.IfAny<ILearnedSkills>()?.UpdateLearnedProto(sSkill);
        }
        else m_mapSkillProto.Add(sSkill.ID, sSkill);
        RecordSchool(sSkill);
    }
}
