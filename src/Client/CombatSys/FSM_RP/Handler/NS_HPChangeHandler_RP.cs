using System.Globalization;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;
using Client.Startup;

namespace Client.CombatSys;

/// <summary>
/// Life changes of this player: the hit points change at once, the floating text of a skill's hit
/// waits for the attacker's hit event (at most <see cref="TimeOut"/> ms).
/// </summary>
public class NS_HPChangeHandler_RP : NetCmdHandler_RP
{
    public const int TimeOut = 1500;

    public readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();
    public int m_PowerEffectID = -1;

    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        var player = m_pFSM.Player;
        switch ((ServerMessage)pNetCmd.Command)
        {
            case ServerMessage.SM_STRUCTED when pNetCmd is tagNS_RoleHPChange cmd && cmd.RoleID == player.ID:
                player.AddHP(cmd.HPChange);
                if (NeedHold(cmd)) m_cache.Add(cmd);
                else
                {
                    ShowText(cmd);
                    if (cmd.bPowerEffect) PlayPowerEffect();
                }
                break;
            case ServerMessage.SM_SYNCLIFEDATA when pNetCmd is tagNS_RoleHPChange2 life && life.RoleID == player.ID:
                float max = (float)life.MaxHP;
                player.SetMaxHP(max);
                player.SetHP(max * life.LifePercent / 100f);
                break;
        }
        return true;
    }

    private bool NeedHold(tagNS_RoleHPChange cmd)
    {
        if (cmd.eCause != ERoleHPChangeCause.SkillDamage) return false;
        var last = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        return last is null || last.Serial < cmd.PacketSerial;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagBeAttackEvent)
        {
            // A flinch shows the hit: the other held texts of it are not shown again.
            if (m_cache.Count == 0) return;
            int powered = 0;
            for (int i = 0; i < m_cache.Count; i++) if (m_cache.Entries[i].cmd.bPowerEffect) powered++;
            m_cache.Clear();
            for (; powered > 0; powered--) PlayPowerEffect();
        }
        // Every hit in sight comes here: nothing held, no walk is made.
        else if (m_cache.Count > 0 && pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } hit)
        {
            // The walk covers every entry held when the hit came, also those the first flinch dropped.
            m_cache.Release(m_showAtHit ??= ShowAtHit, hit);
        }
    }

    // Made once: the walk is handed the hit.
    private Func<tagData<tagNS_RoleHPChange>, tagHitTargetEvent, bool>? m_showAtHit;

    private bool ShowAtHit(tagData<tagNS_RoleHPChange> d, tagHitTargetEvent hit)
    {
        var cmd = d.cmd;
        if (cmd.SrcRoleID != hit.SrcRoleID || cmd.PacketSerial >= hit.Serial) return false;
        ShowText(cmd);
        m_pFSM.OnGameEvent(cmd.bMiss ? m_missFlinch : m_flinch);
        if (cmd.bCrit && cmd.SrcRoleID == RoleMgr.Instance.LocalPlayerID) ClientMain.Instance?.PlayQuake();
        if (cmd.bPowerEffect) PlayPowerEffect();
        return true;
    }

    // One record each, never written: the machine's states only ask whether a flinch came, and keep none.
    private readonly tagBeAttackEvent m_flinch = new() { bMiss = false, bBlock = false };
    private readonly tagBeAttackEvent m_missFlinch = new() { bMiss = true, bBlock = false };

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= ShowText);

    private readonly HPChangeShow m_texts = new();

    private void ShowText(tagNS_RoleHPChange cmd) => m_texts.Show(cmd, withCause: false);

    /// <summary>The shield of a powered player; the last one it started gives way to the new one.</summary>
    private void PlayPowerEffect()
    {
        var player = m_pFSM.Player;
        if (player.Power_Level <= 1 || !player.IsAttributeInited()) return;
        var effects = EffectMgr.Instance;
        if (effects.IsHaveEffect(m_PowerEffectID)) effects.StopEffect(m_PowerEffectID);
        string name = StringTable.Instance[string.Format(CultureInfo.InvariantCulture, "eft_shield{0}", player.Power_Level)];
        m_PowerEffectID = effects.PlayRoleEffect(player, name, "tag_body", EEffectScaleType.EEST_XYZ, "");
    }
}
