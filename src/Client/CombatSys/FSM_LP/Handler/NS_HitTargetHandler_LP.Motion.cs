using Client.Message;

namespace Client.CombatSys;

public partial class NS_HitTargetHandler_LP
{
    /// <summary>The level that marks a server-started skill as a blade skill.</summary>
    public const int BladeFlareLevel = 9999;

    /// <summary>
    /// A skill the server started for the local player: the skill state plays it under the server's
    /// serial and sends nothing. A running skill is entered again.
    /// </summary>
    private void OnMotion(tagNS_Montion cmd)
    {
        m_pFSM.Change2UpperState(EUpperState.Skill, new tagUseSkillEvent
        {
            TargetRoleID = cmd.TarRoleID,
            SkillID = cmd.Amotion,
            MovieSpeed = cmd.MovieSpeed,
            Level = cmd.Level,
            boHited = cmd.boHited,
            Serial = cmd.PacketSerial,
            bSend = false,
            bFromServerEvent = true,
        });
        m_pFSM.LocalPlayer.OpenBladeFlare(cmd.Level == BladeFlareLevel, -1);
    }
}
