using Client.Message;

namespace Client.CombatSys;

public partial class NS_HitTargetHandler_LP
{
    /// <summary>The level that marks a server-started skill as a blade skill.</summary>
    public const int BladeFlareLevel = 9999;

    // Filled again for each motion: the skill state takes its figures as it starts, and a pursuit
    // keeps a copy. A motion that comes while the last is still being started gets a record of its own.
    private readonly tagUseSkillEvent m_motion = new();
    private int m_starting;

    /// <summary>
    /// A skill the server started for the local player: the skill state plays it under the server's
    /// serial and sends nothing. A running skill is entered again.
    /// </summary>
    private void OnMotion(tagNS_Montion cmd)
    {
        var e = m_starting == 0 ? m_motion : new tagUseSkillEvent();
        (e.TargetRoleID, e.SkillID, e.MovieSpeed) = (cmd.TarRoleID, cmd.Amotion, cmd.MovieSpeed);
        (e.Level, e.boHited, e.Serial) = (cmd.Level, cmd.boHited, cmd.PacketSerial);
        (e.bSend, e.bFromServerEvent, e.Shortcut, e.bRetaliateGuard) = (false, true, 0, false);
        m_starting++;
        try { m_pFSM.Change2UpperState(EUpperState.Skill, e); }
        finally { m_starting--; }
        m_pFSM.LocalPlayer.OpenBladeFlare(cmd.Level == BladeFlareLevel, -1);
    }
}
