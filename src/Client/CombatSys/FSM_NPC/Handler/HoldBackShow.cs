using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;
using Client.Startup;

namespace Client.CombatSys;

/// <summary>How the creature, door and stone machines show a held-back hit when its time comes.</summary>
public static class HoldBackShow
{
    /// <summary>Applies a life change and lets the floating texts show it, with the message's cause.</summary>
    public static void ShowHPChange(Role role, tagNS_RoleHPChange cmd, HPChangeShow texts)
    {
        role.AddHP(cmd.HPChange);
        texts.Show(cmd, withCause: true);
    }

    /// <summary>The extra feedback of a released life change: the flinch, and for the player's own critical hit the quake.</summary>
    /// <param name="flinch">The handler's own flinch record: every flinch of these machines is the same, never written.</param>
    public static void OnReleased(Role role, tagNS_RoleHPChange cmd, Action<tagGameEvent> ownMachine, tagBeAttackEvent flinch, bool critSound)
    {
        if (!cmd.bMiss) ownMachine(flinch);
        if (!cmd.bCrit || cmd.SrcRoleID != RoleMgr.Instance.LocalPlayerID || cmd.SrcRoleID == 0) return;
        if (critSound) AudioSys.Instance.Play3DSound("crit", role.Position, 1f);
        WorldPorts.WhileOpen<IWorldLoop>()?.PlayQuake();
    }

    /// <summary>The skill's beaten effect on the role; nothing for an unknown skill or one without the effect.</summary>
    public static void PlayBeatenEffect(int roleID, int skillID)
    {
        if (SkillProtoData.Instance.FindSkillProto(skillID) is { BeatenEffect: { Length: > 0 } effect } proto)
            EffectMgr.Instance.PlayBeAttackEffect(roleID, effect, proto.BeatenEffectCount, EEffectScaleType.EEST_YOutOnly);
    }
}
