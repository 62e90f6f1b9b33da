using Client.CombatSys;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>Another player's attacks: track, timing, sounds, weapon hand, and the hit events at its hit codes.</summary>
public sealed class RemotePlayerAttackTests
{
    private static ActionSkillAttack_RP Action(RemotePlayerRig r) => ((UpperStateSkill_RP)r.M.m_upperStates[EUpperState.Skill]).m_actAttack;

    [Theory]
    // Skill, level, hit -> the attack sound and whether the blade flare is armed.
    [InlineData(RemotePlayerRig.SwordSkill, 1, false, 11, false)]
    [InlineData(RemotePlayerRig.SwordSkill, 5000, false, 12, false)]
    [InlineData(RemotePlayerRig.SwordSkill, 9998, false, 14, false)]
    [InlineData(RemotePlayerRig.SwordSkill, 9999, true, 14, true)]
    [InlineData(RemotePlayerRig.SwordSkill, 4999, true, 10, false)]
    [InlineData(RemotePlayerRig.SwordSkill, 8999, true, 12, false)]
    [InlineData(RemotePlayerRig.BowSkill, 1, false, 20, false)]
    [InlineData(RemotePlayerRig.BowSkill, 5000, false, 21, false)]
    [InlineData(RemotePlayerRig.BowSkill, 9000, false, 22, false)]
    public void An_attack_picks_its_sound_by_kind_level_and_hit(int skill, int level, bool hited, int sound, bool flare)
    {
        using var r = new RemotePlayerRig();
        r.Motion(skill, 1, level: level, hited: hited);
        var a = Action(r);
        Assert.Equal((sound, flare, false), (a.m_AtkSound, r.P.m_bOpenBladeFlare, a.IsClosed()));
    }

    [Fact]
    public void An_attack_plays_its_track_in_time_raises_hits_at_its_codes_and_ends_with_the_weapon_in_hand()
    {
        using var r = new RemotePlayerRig(TFeatureState.wfs_care);
        r.Motion(RemotePlayerRig.BowSkill, 40, movieSpeed: 600);
        Assert.Equal((EUpperState.Skill, 0.6f, "atk6"), (r.M.m_activeUpperState, r.P.AttackAnimTime, r.All));
        Assert.False(r.M.IfCanPlayLowerAni() || r.M.IfLowerCanSetYaw());

        var a = Action(r);
        a.OnMsgCode(r.P, "bak1");
        a.OnMsgCode(r.P, "lch2");
        Assert.Equal([(RemotePlayerRig.BowSkill, 49, 40), (RemotePlayerRig.BowSkill, 50, 40)], r.Hits.Select(h => (h.Misc, h.Misc2, h.Serial)));
        Assert.All(r.Hits, h => Assert.True(h.bLast && h.SrcRoleID == RemotePlayerRig.PlayerID && h.TarRoleID == -1));

        // A second motion replaces the first in place, without a closing hit for it.
        r.Hits.Clear();
        r.Motion(RemotePlayerRig.SwordSkill, 41);
        Assert.Empty(r.Hits);
        Assert.Equal((RemotePlayerRig.SwordSkill, 41), (a.m_skillID, a.m_dwSerial));

        // Headless the track has always ended: the attack closes at the next update and the hands follow
        // the combat state: the bow's left hand, any other skill's right hand.
        r.Motion(RemotePlayerRig.BowSkill, 42);
        r.After(33);
        Assert.True(a.IsClosed());
        Assert.Equal(WeaponInHandState.left, r.P.m_pAvatarNode.HandState);
        r.After(33);
        Assert.Equal(EUpperState.Idle, r.M.m_activeUpperState);
        Assert.Empty(r.Hits);
    }

    [Fact]
    public void An_interrupted_attack_closes_with_an_empty_hit_and_a_trackless_skill_hits_at_once()
    {
        using var r = new RemotePlayerRig();
        r.Motion(RemotePlayerRig.SwordSkill, 7);
        r.Send(new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Stop }, ServerMessage.SM_SPECIALMOVE);
        Assert.Equal(EUpperState.Idle, r.M.m_activeUpperState);
        Assert.Equal([(0, 0, 7)], r.Hits.Select(h => (h.Misc, h.Misc2, h.Serial)));
        Assert.Equal(WeaponInHandState.none, r.P.m_pAvatarNode.HandState);

        r.Hits.Clear();
        r.Motion(RemotePlayerRig.NoTrackSkill, 8);
        Assert.Equal([(0, 0, 8)], r.Hits.Select(h => (h.Misc, h.Misc2, h.Serial)));
        r.After(33);
        Assert.Equal(EUpperState.Idle, r.M.m_activeUpperState);

        // A skill the client does not know leaves the action closed.
        r.Motion(999_999, 9);
        r.After(33);
        Assert.Equal(EUpperState.Idle, r.M.m_activeUpperState);
    }
}
