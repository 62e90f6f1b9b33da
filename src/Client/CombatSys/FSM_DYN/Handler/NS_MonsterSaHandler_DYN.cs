using Client.Data;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>What a door says, as a bubble over it.</summary>
public sealed class NS_MonsterSaHandler_DYN : NetCmdHandler_DYN
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_MonsterSay say && say.Command == (ushort)ServerMessage.SM_CREATURESAY)
            RoleMgr.Instance.ShowChatPop(say.RoleID, MonsterSayTable.Instance.GetSay(say.SayID));
    }
}
