using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>The server messages of the world, filled from the entities. Hot ones reuse one record each (encoded at once by the caller).</summary>
internal sealed class WorldMessages(GameWorld world)
{
    /// <summary>The chat colour of the server's own lines.</summary>
    public const byte SystemColor = 2;

    /// <summary>A chat line of the server's own (no sender), in the system colour.</summary>
    internal static tagNS_RoleChat SystemLine(string text) =>
        new tagNS_RoleChat { SrcRoleID = 0, Color = SystemColor, Content = text }.With(ServerMessage.SM_CHATMESSAGE);

    private readonly tagNS_SyncWalk _walk = new tagNS_SyncWalk().With(ServerMessage.SM_MOVE);
    private readonly tagNS_SyncTurn _turn = new tagNS_SyncTurn().With(ServerMessage.SM_TURN);
    private readonly tagNS_StopAction _stop = new tagNS_StopAction().With(ServerMessage.SM_ROLESTOP);
    private readonly tagNS_SyncPostion _setPos = new tagNS_SyncPostion().With(ServerMessage.SM_SETPOSITION);
    private readonly tagNS_RemoveRemote _hide = new();
    private readonly tagNS_MonsterSay _say = new tagNS_MonsterSay().With(ServerMessage.SM_CREATURESAY);
    private readonly tagNS_ChangeState _state = new tagNS_ChangeState().With(ServerMessage.SM_CHANGESTATE);

    internal tagNS_GotoNewMap NewMap(PlayerEntity p) => new tagNS_GotoNewMap
    {
        MapID = p.Info.MapId,
        SerializeID = p.SerialId,
        RoleID = p.Id,
        Sex = p.Info.Sex,
        FaceTo = p.Face,
        Postion = p.Pos,
        MotherMap = p.Info.MapId,
        MapLevel = 0,
    }.With(ServerMessage.SM_NEWMAP);

    private static tagAvatarAtt Looks(RoleInfo r) => new() { Sex = r.Sex, FaceID = r.FaceID, HairID = r.HairID };

    internal static float MaxLife(int level) => 100 + 20 * level;

    internal static tagNS_AvatarEquip AvatarRecord(PlayerEntity p) => new tagNS_AvatarEquip
    {
        RoleID = p.Id,
        AvatarAtt = Looks(p.Info),
    }.With(ServerMessage.SM_INITAVATAR);

    private readonly tagNS_BaseAttrib _baseAttrib = new tagNS_BaseAttrib().With(ServerMessage.SM_ATTRIB_BASE);

    /// <summary>The player's life, spirit and experience, in a record reused for every send (encoded at once by the caller).</summary>
    internal tagNS_BaseAttrib BaseAttribRecord(PlayerEntity p)
    {
        var b = _baseAttrib;
        b.CurLife = p.Life;
        b.MaximumLife = p.MaxLife;
        b.CurSpirit = p.Mana;
        b.MaximumSpirit = p.MaxMana;
        b.Exp = p.Exp;
        b.Cash = world.Items.SilverOf(p.Id);
        return b;
    }

    /// <summary>
    /// A role's age in hundredths of a year, the same on its own sheet and on others' views of it: the
    /// realm keeps no birthdays, so a role is sixteen at level 1 and a year older every five levels.
    /// </summary>
    internal static int RoleAge(PlayerEntity p) => 1600 + 100 * (Math.Max(1, p.Info.Level) - 1) / 5;

    private readonly tagNS_AttribValues _attribValues = new tagNS_AttribValues().With(ServerMessage.SM_ATTRIB_VALUES);

    /// <summary>
    /// The player's figures, in a record reused for every send (encoded at once by the caller). It is
    /// cleared first: the areas add to it or set only what they hold, so the last player's figures
    /// must not be there to add to.
    /// </summary>
    internal tagNS_AttribValues AttribValuesRecord(PlayerEntity p)
    {
        var v = _attribValues;
        Clear(v);
        v.Level = p.Info.Level;
        v.Age = RoleAge(p);
        v.MaximumLife = MaxLife(p.Info.Level);
        v.MaximumSpirit = 100;
        v.MovementSpeed = world.Rules.PlayerXZSpeed;
        v.Damage = world.Rules.PlayerPowerBase + world.Rules.PlayerPowerPerLevel * p.Info.Level;
        world.AreaFill(p, v);
        return v;
    }

    /// <summary>Every figure of the record back to a new record's.</summary>
    private static void Clear(tagNS_AttribValues v)
    {
        v.Age = v.Level = v.HealthGlobeHealingBonus = v.BonusToGold_GlobeRadius = v.SpititRegeneration_Second = v.BonusExperiencePerKill = 0;
        v.Damage = v.Recovery = v.DamageIncreasedSkills = v.BonusDamageToElites = v.CriticalHitChance = v.CriticalHitDamage =
            v.CooldownReduction = v.PhysicalDamageIncreased = v.ColdDamageIncreased = v.FireDamageIncreased = v.LightningDamageIncreased =
            v.PoisonDamageIncreased = v.ArcaneDamageIncreased = v.CrowdControlReduction = v.MissileDamageReduction =
            v.MeleeDamageReduction = v.EliteDamageReduction = v.Thorns = v.MaximumLife = v.TotalLifeBonus = v.LifePerSecond =
            v.LifePerHit = v.LifePerKill = v.LifePerSpiritSpent = v.MaximumSpirit = v.SpititCostReduction = v.MovementSpeed = v.GoldFind =
            v.MagicFind = v.BonusExperience = 0;
        v.Toughness = 0;
        v.PassLocked = false;
        v.JobGrade = 0;
    }

    private readonly tagNS_GetRemoteRoleState _showUser = new tagNS_GetRemoteRoleState().With(ServerMessage.SM_SHOWUSER);
    private readonly tagNS_GetRemoteCreatureState _showCreature = new tagNS_GetRemoteCreatureState().With(ServerMessage.SM_SHOW);
    private readonly tagNS_GetDynamicData _showDoor = new tagNS_GetDynamicData { Life = 1000, LifeMax = 1000 }.With(ServerMessage.SM_SHOWDYNAMICOBJECT);
    private readonly tagNS_GetStaticObject _showStone = new tagNS_GetStaticObject().With(ServerMessage.SM_SHOWSTATICOBJECT);
    private readonly tagNS_GetTrapObject _showTrap = new tagNS_GetTrapObject().With(ServerMessage.SM_SHOWTRAP);

    /// <summary>The show message of an entity, in a record reused for every show of its kind (encoded at once by the caller).</summary>
    internal tagNetCmd ShowRecord(Entity e)
    {
        switch (e)
        {
            case PlayerEntity p:
                var u = _showUser;
                u.ID = p.Id;
                u.SerializeID = p.SerialId;
                u.Level = p.Info.Level;
                u.Life = p.Life;
                u.LifeMax = p.MaxLife;
                u.Feature.FeatureState = p.Dead ? TFeatureState.wfs_die : world.IsSitting(p.Id) ? TFeatureState.wfs_sitdown : TFeatureState.wfs_normal;
                u.FaceTo = p.Face;
                u.Pos = p.Pos;
                u.Avatar.Sex = p.Info.Sex;
                u.Avatar.FaceID = p.Info.FaceID;
                u.Avatar.HairID = p.Info.HairID;
                u.GuildID = p.GuildID;
                u.GuildSysop = p.GuildPos;
                u.TitleID = p.TitleID;
                u.TeamID = p.TeamID;
                u.VipDate = p.VipDate;
                u.PowerLevel = p.PowerLevel;
                u.Feature.GroupColor = p.NameColor;
                var worn = u.Equip.AvatarEquip;
                for (int i = 0; i < worn.Length; i++)
                {
                    worn[i].TypeID = i < p.Equip.Length ? p.Equip[i] : 0;
                    worn[i].DisplayPos = (EAvatarElement)i;
                }
                return u;
            case CreatureEntity c:
                var m = _showCreature;
                m.ID = c.Id;
                m.TypeID = c.TypeID;
                m.Level = c.Level;
                m.Life = c.MaxLife > 0 ? c.Life : MaxLife(c.Level);
                m.LifeMax = c.MaxLife > 0 ? c.MaxLife : MaxLife(c.Level);
                // A corpse coming into view shows dead.
                m.Feature.FeatureState = c.Dead ? TFeatureState.wfs_die : TFeatureState.wfs_normal;
                m.FaceTo = c.Face;
                m.Pos = c.Pos;
                return m;
            case DoorEntity d:
                var g = _showDoor;
                g.ID = d.Id;
                g.SerializeID = d.Def.ObjID;
                g.ActionState = d.State;
                g.Pos = d.Pos;
                g.TypeID = d.Def.TypeID;
                g.CurrentStep = d.Step;
                return g;
            case StoneEntity st:
                var o = _showStone;
                o.ID = st.Id;
                o.TypeID = st.Def.GuildID;
                o.ShapeID = st.Def.ShapeID;
                o.Postion = st.Pos;
                o.Durability = (int)st.Life;
                o.MaxDurability = (int)st.MaxLife;
                return o;
            case TrapEntity t:
                var r = _showTrap;
                r.ID = t.Id;
                r.SerializeID = t.SerialId;
                r.Postion = t.Pos;
                r.BuffID = t.Def.BuffID;
                r.Radius = t.Def.Radius;
                return r;
            default: throw new ArgumentOutOfRangeException(nameof(e));
        }
    }

    internal tagNS_RemoveRemote HideRecord(Entity e) => HideRecord(e.Id, e.Kind);

    internal tagNS_RemoveRemote HideRecord(int id, EntityKind kind)
    {
        _hide.With(kind switch
        {
            EntityKind.Door => ServerMessage.SM_HIDEDYNAMICOBJECT,
            EntityKind.Stone => ServerMessage.SM_HIDESTATICOBJECT,
            _ => ServerMessage.SM_HIDE,
        });
        _hide.RoleID = id;
        return _hide;
    }

    internal tagNS_SyncWalk WalkRecord(Entity e, Vector3 from, Vector3 to, int xzSpeed)
    {
        var d = to - from;
        _walk.RoleID = e.Id;
        _walk.Dir = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : e.Face;
        _walk.srcPos = from;
        _walk.dstPos = to;
        _walk.XZSpeed = xzSpeed;
        _walk.MovieSpeed = 0;
        return _walk;
    }

    internal tagNS_SyncTurn TurnRecord(Entity e)
    {
        _turn.RoleID = e.Id;
        _turn.dir = e.Face;
        _turn.curPos = e.Pos;
        return _turn;
    }

    internal tagNS_StopAction StopRecord(Entity e)
    {
        _stop.RoleID = e.Id;
        _stop.curPos = e.Pos;
        _stop.faceTo = e.Face;
        _stop.bSwim = false;
        return _stop;
    }

    internal tagNS_SyncPostion SetPositionRecord(Entity e)
    {
        _setPos.RoleID = e.Id;
        _setPos.FaceTo = e.Face;
        _setPos.Postion = e.Pos;
        _setPos.ChangeAction = true;
        return _setPos;
    }

    internal tagNS_MonsterSay SayRecord(Entity e, int sayId)
    {
        _say.RoleID = e.Id;
        _say.SayID = sayId;
        return _say;
    }

    internal tagNS_ChangeState StateRecord(DoorEntity d)
    {
        _state.RoleID = d.Id;
        _state.ActionState = d.State;
        _state.AttackerID = 0;
        _state.CurrentStep = d.Step;
        return _state;
    }

    private readonly tagNS_SetState _feature = new tagNS_SetState().With(ServerMessage.SM_CHANGEFEATURE);

    internal tagNS_SetState FeatureRecord(Entity e, TFeatureState state, int attacker, int serial)
    {
        _feature.PacketSerial = serial;
        _feature.RoleID = e.Id;
        _feature.AttackerID = attacker;
        _feature.FeatureState = state;
        _feature.HideState = THiddenState.hs_100;
        _feature.ActionState = 0;
        // A player's name is drawn in the colour the record carries: its own, or a state change turns it black.
        _feature.NameColor = e is PlayerEntity p ? p.NameColor : 0;
        return _feature;
    }

    internal static tagNS_ChangeStaticProperty StoneNameRecord(StoneEntity st) =>
        new tagNS_ChangeStaticProperty { ID = st.Id, szName = st.GuildName }.With(ServerMessage.SM_CHANGEGUILDNAME);
}
