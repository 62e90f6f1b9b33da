using System.Globalization;
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Guild;
using Client.Roles;
using Engine.Scene;

namespace Client.CombatSys.FSM_RP;

/// <summary>
/// The player operations the remote player's machine uses, written over the player's public state.
/// The player's own members of the same name take over wherever it has them.
/// </summary>
internal static class PlayerRPOps
{
    public static void PlayTrack(this Player p, EAniType type, EAniPart part, string name, bool force, float start = 0f) =>
        p.m_pAvatarNode.PlayTrack(type, part, name, force, start, 0.2f, EPriority.EPri_Normal, false);

    public static bool IsTrackEnd(this Player p, EAniType type, string name) => p.m_pAvatarNode.IsTrackEnd(type, name);

    public static bool InCombat(this Player p) => p.GetRoleState(ERoleState.ERS_Combat);

    /// <summary>The left weapon's type while the left hand holds it, else the right weapon's.</summary>
    public static EItemHitType GetHandWeaponType(this Player p) =>
        p.m_pAvatarNode.HandState == WeaponInHandState.left ? p.m_pAvatarNode.GetLWeaponType() : p.m_pAvatarNode.GetRWeaponType();

    public static EItemHitType GetRWeaponType(this Player p) => p.m_pAvatarNode.GetRWeaponType();

    public static void HandUpWeapon(this Player p, WeaponInHandState state) => p.m_pAvatarNode.HandUpWeapon(state);

    public static void OpenAllEquip(this Player p, bool bOpen) => p.m_pAvatarNode.OpenAllEquip(bOpen);
    public static bool IsAllEquipOpened(this Player p) => p.m_pAvatarNode.IsAllEquipOpened();
    public static bool IsAllEquipClosed(this Player p) => p.m_pAvatarNode.IsAllEquipClosed();

    /// <summary>The weapon glow of an element; -1 keeps the glow it has.</summary>
    public static void SetWeaponElement(this Player p, int ElementType)
    {
        if (ElementType != -1) p.m_pAvatarNode.SetWeaponFlare(ElementType);
    }

    public static void SetNameColor(this Player p, int color) { p.NameColor = color; p.NeedUpdateHeadLabel(); }
    public static void SetGuild(this Player p, int id, EGuildMemberPos pos) { p.GuildID = id; p.GuildPos = pos; p.NeedUpdateHeadLabel(); }
    public static void SetTeamID(this Player p, int id) { p.TeamID = id; p.NeedUpdateHeadLabel(); }
    public static void SetPlayerTitle(this Player p, int id) { p.TitleID = id; p.NeedUpdateHeadLabel(); }

    public static void SetVipDate(this Player p, uint packed)
    {
        var date = Tools.ParseDateTime(packed);
        if (date == p.VipDate) return;
        p.VipDate = date;
        p.NeedUpdateHeadLabel();
    }

    public static void SetMoveYaw(this Player p, float yaw) => p.m_moveYaw = yaw;

    public static float GetMoveSpeed(this Player p) => p.GetMoveSpeed(false);

    /// <summary>Takes the position and rotation back from the scene object the agent moves.</summary>
    public static void SynMatrix(this Player p)
    {
        if (p.SceneNode is not { } so) return;
        p.Position = so.Transform.Position;
        p.Rotation = so.Transform.LocalRotation;
    }

    /// <summary>Arrived: no agent, or the agent's next position within 0.1 of the target on every axis.</summary>
    public static bool IsRoadArrived(this Player p)
    {
        var agent = p.m_pAvatarNode.NavAgent;
        if (agent is null || !EngineObject.IsAlive(agent)) return true;
        var d = Vector3.Abs(agent.NextPosition - p.TargetPosition);
        return d.X <= 0.1f && d.Y <= 0.1f && d.Z <= 0.1f;
    }

    // ---- sounds ----

    private static bool IsMan(Player p) => p.m_pAvatarNode.AvatarAtt.Sex != 0;

    public static void PlayRoleDeadSound(this Player p)
    {
        string n = p.Age > 11900 ? "1" : p.Age < 6000 ? "0" : "2";
        p.Play3DSound((IsMan(p) ? "man_dead" : "woman_dead") + n, 1f);
    }

    public static void PlayPlayerHurtSound(this Player p)
    {
        if (!p.IsAttributeInited()) return;
        string n = p.Age > 11900 ? "0" : p.Age < 6000 ? "1" : "2";
        p.Play3DSound((IsMan(p) ? "man_hurt" : "woman_hurt") + n, 1f);
    }

    public static void PlayPlayerAttackSound(this Player p, int sound)
    {
        if (!p.IsAttributeInited()) return;
        p.Play3DSound(sound.ToString(CultureInfo.InvariantCulture), 1f);
    }

    public static void PlayPlayerBreathingSound(this Player p, int sound)
    {
        if (!p.IsAttributeInited()) return;
        p.Play3DSound((IsMan(p) ? sound : sound + 1).ToString(CultureInfo.InvariantCulture), 1f);
    }
}
