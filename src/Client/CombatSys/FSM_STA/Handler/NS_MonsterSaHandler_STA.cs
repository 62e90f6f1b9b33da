namespace Client.CombatSys;

/// <summary>The guild was renamed: so is its stone.</summary>
public sealed class NS_MonsterSaHandler_STA : NetCmdHandler_STA
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_ChangeStaticProperty cmd && cmd.Command == (ushort)ServerMessage.SM_CHANGEGUILDNAME)
            m_pFSM.GetStone().SetRoleName(cmd.szName);
    }
}
