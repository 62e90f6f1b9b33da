using Client.Common;
using Client.Data;
using Client.Message;

namespace Client.Login;

using Client.Frames;
using Client.Roles;

public sealed partial class SelectRoleFrame
{
    /// <summary>
    /// The role list: every role gets its model in the scene. The toggles are labelled from the
    /// manager, which keeps the roles in id order, so a toggle always names the role it enters. A
    /// list replaces the one before it: the roles it no longer names leave the scene.
    /// </summary>
    public void NetRecvEnumRole(tagNS_EnumRole msg)
    {
        for (int i = Mgr.GetRoleNum() - 1; i >= 0; i--) Mgr.DeleteRole(Mgr.GetRoleId(i));
        Mgr.m_cur = -1;
        var list = msg.RoleList ?? [];
        int n = Math.Min(MAX_ROLE_COUNT, list.Count);
        int chosen = -1;
        var cfg = RoleConfig.Instance;
        for (int i = 0; i < n; i++)
        {
            var role = list[i];
            if (role is null) continue;
            Mgr.CreateRole(role, new Player());
            bool pick = cfg.Reconnection ? role.szRoleName == cfg.Name : i == msg.LastChooseIndex;
            if (pick) chosen = role.dwRoleID;
        }
        if (chosen == -1 && n > 0 && list[0] is { } first) chosen = first.dwRoleID;
        if (n > 0)
        {
            ReloadRoleList(IndexOfRole(chosen));
            SetEnabled(m_pEnterBtn, true);
            SetEnabled(m_pDeleteBtn, true);
        }
        else
        {
            m_SelectRoleID = -1;
            ReloadRoleList(-1);
            SetEnabled(m_pEnterBtn, false);
            SetEnabled(m_pDeleteBtn, false);
        }
        RefreshList();
    }

    private static int IndexOfRole(int roleId)
    {
        for (int i = 0; i < Mgr.GetRoleNum(); i++) if (Mgr.GetRoleId(i) == roleId) return i;
        return -1;
    }

    public void NetRecvSelectRole(tagNS_SelectRole msg)
    {
        if (msg.ErrorCode == 0) return;
        ShowHint(Text("SelectRole_" + msg.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        SetEnabled(m_pEnterBtn, true);
        SetListEnabled(true);
        SetCurState(ESelectRoleState.ESRS_RecvSelectRole);
        m_ErrorTime = Tools.RunTicks;
    }

    /// <summary>State 1 opens the world; any other state finishes the entry and closes the window.</summary>
    public void NetRecvLoadComplete(tagNS_CompleteState msg)
    {
        if (msg.State == 1) EnterGame(msg.RoleID);
        else
        {
            string name = Mgr.GetRoleName(msg.RoleID);
            FilterData.Instance.LoadItemFilter(name);
            RoleConfig.Instance.Initialize(name);
            TGameMessage.Broadcast(GameEventType.LPAttrInit, new tagGameEvent());
            Mgr.Destroy();
            GameFrameMgr.Instance.AddToDestroyList(this);
        }
        RoleConfig.Instance.GameVersion = msg.Version;
    }

    public void NetAccountPay(tagNS_PayAccount msg) =>
        SetLabel(m_pPayLabel, Format(Text("AccountPay_" + msg.Code.ToString(System.Globalization.CultureInfo.InvariantCulture)), msg.Day));

    public void NetRecvJoinGame(tagNS_JoinGame msg)
    {
        if (msg.ErrorCode == 0) return;
        ShowHint(Text("ProofResult_" + msg.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
