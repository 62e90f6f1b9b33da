using Client.Data;
using Client.Message;
using Client.Skill;
using Client.Tests.GameFrame;
using Client.Tests.Roles;

namespace Client.Tests.Skills;

/// <summary>The skill manager on its own: adds, updates and removals, cooldowns by the server's units, lookups and guild skills.</summary>
public sealed class SkillMgrTests : ClientTest, IDisposable
{
    private readonly ClientStage _f = new();
    private readonly EventRecorder<tagUpdateLPSkillEvent> _changes = new(GameEventType.LPSkillChangeEvent, GameEventType.LPSkillLevelEvent);
    private readonly EventRecorder<tagSkillCooldownEvent> _cools = new(GameEventType.SkillCoolEvent);

    // The sample skill table: -1 the normal attack, 1 Cleave, 2 Arrow Shot, 6 Shield Bash (kind 3).
    public SkillMgrTests() => SkillMgr.Instance.Initialize();

    public void Dispose()
    {
        SkillMgr.Instance.Destroy();
        _changes.Dispose();
        _cools.Dispose();
        _f.Dispose();
    }

    private static SkillMgr M => SkillMgr.Instance;

    private static void Add(int id, int type, short pos = 0) =>
        TNetMessage.Broadcast(ServerMessage.SM_HAVEMAGIC,
            new tagNS_AddSkill { Skill = new TagSkillMsgInfo { ID = id, TypeID = type, Level = 100, Pos = pos } });

    [Fact]
    public void The_server_adds_updates_and_removes_skills_and_each_change_is_announced()
    {
        // The default normal attack is there from the start; the type lookups pass over it.
        Assert.Equal(-1, M.GetSkill(-1)!.TypeID);
        Assert.Null(M.GetSkillByTypeID(-1));
        Add(5, 6, pos: 2);
        Add(6, 2, pos: 1);
        var bash = M.GetSkill(5)!;
        Assert.Equal("Shield Bash", bash.pProto!.Name);
        Assert.Equal([6, 5], M.GetSkill(RoleMagicKind.Protecting).Concat(M.GetSkill(RoleMagicKind.FarAttack)).OrderBy(s => s.Pos).Select(s => s.SkillID));
        // Another type for a held skill: its values change, its definition does not.
        Add(5, 2, pos: 3);
        Assert.Equal((2, (short)3, "Shield Bash"), (bash.TypeID, bash.Pos, bash.pProto!.Name));
        // A type of 0 removes it; an unknown type is not stored but still announced.
        Add(5, 0);
        Assert.Null(M.GetSkill(5));
        Add(7, 99);
        Assert.Null(M.GetSkill(7));
        Assert.Equal([false, false], _changes.Seen.Select(c => c.Payload.bAdd));
        Assert.Equal(2, _changes.Seen.Count);

        M.SetNormalAttackID(42);
        Assert.Equal((42, -1, -1, 0), (M.NormalID, M.NormalTypeID, M.NormalElementType, M.NormalLevel));
        M.SetNormalAttackID(-1);
        Assert.Equal((-1, 0, 100), (M.NormalTypeID, M.NormalElementType, M.NormalLevel));
        Assert.Equal(("m_bash", ""), (M.GetSkillIconPath(6), M.GetSkillIconPath(77)));
    }

    [Fact]
    public void A_cooldown_runs_in_the_servers_tens_of_milliseconds_and_is_announced_with_the_type()
    {
        Add(6, 2);
        Assert.Equal(-1, M.GetSkillCDTime(6));
        Assert.True(M.IsSkillCDByTypeID(6));
        TNetMessage.Broadcast(ServerMessage.SM_MAGICCOOLDOWN, new tagNS_UpdateSkillCoolDown { dwSkillID = 6, nCoolDown = 150 });
        Assert.Equal(1500, M.GetSkill(6)!.Cooldown);
        Assert.Equal(2, Assert.Single(_cools.Seen).Payload.SkillID);
        _f.Clock.Advance(600);
        _f.Host.RunFrame();
        // About 900 ms left: the frame adds its own step to the 600 ms.
        Assert.InRange(M.GetSkillCDTime(6), 850, 905);
        Assert.False(M.IsSkillCDByTypeID(6));
        // Messages for a skill not held change nothing.
        TNetMessage.Broadcast(ServerMessage.SM_MAGICCOOLDOWN, new tagNS_UpdateSkillCoolDown { dwSkillID = 9, nCoolDown = 150 });
        TNetMessage.Broadcast(ServerMessage.SM_MAGICLEVEL, new tagNS_UpdateSkillLevel { dwSkillID = 9, Level = 300 });
        Assert.Single(_cools.Seen);
        TNetMessage.Broadcast(ServerMessage.SM_MAGICLEVEL, new tagNS_UpdateSkillLevel { dwSkillID = 6, Level = 300 });
        Assert.Equal(300, M.GetSkill(6)!.Level);
    }

    [Fact]
    public void A_guild_skill_is_built_on_its_parent_and_a_learned_one_takes_the_new_definition()
    {
        Add(1, 1);
        TNetMessage.Broadcast(ServerMessage.SM_GUILDTMAGIC, new tagNS_GuildMagic { ID = 1, Name = "Guild Cleave", ParentID = 1, Damage = 12.7f, GuildID = 3 });
        var p = SkillProtoData.Instance.FindSkillProto(1)!;
        Assert.Equal(("gm_cleave", 12, 5000, RoleMagicKind.Attack, "Guild Cleave"), (p.Icon, p.Damage, p.Cooldown, p.Kind, p.Name));
        Assert.Equal(["Wep1", "RHd"], p.PrepareEffectTagList);
        Assert.Same(p, M.GetSkill(1)!.pProto);
        // No parent: nothing.
        TNetMessage.Broadcast(ServerMessage.SM_GUILDTMAGIC, new tagNS_GuildMagic { ID = 20, ParentID = 99 });
        Assert.Null(SkillProtoData.Instance.FindSkillProto(20));
    }
}
