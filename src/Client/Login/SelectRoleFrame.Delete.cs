/*
 * Carries a role deletion from the safe code panel to the server's answer. DeleteRole opens the
 * panel, DeleteRoleOK moves the typed code into m_strSafeCode and raises a question box, and
 * OnAcceptDeleteRole sends the request on a yes. NetRecvDeleteRole then shows the refusal, or
 * removes the role and chooses the first one left. The steps share m_CurSelRole, a place in the
 * manager's list, and m_SelectRoleID, the id that goes to the server.
 */
using System.Globalization;
using Client.Common;
using Client.Message;
using Client.Platform;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Login;

using Client.Frames;

public sealed partial class SelectRoleFrame
{
    public void DeleteRole(GameObject? sender)
    {
        if (m_pSafeCodeBox is not null) UICamera.SelectedObject = m_pSafeCodeBox.GameObject;
        SetDeleteRoleUI(false);
    }

    /// <summary>Takes the typed safe code out of the box and asks for a confirmation.</summary>
    public void DeleteRoleOK(GameObject? sender)
    {
        // An empty code could only be refused by the server: say so before asking to confirm.
        if (string.IsNullOrEmpty(m_pSafeCodeBox?.Value))
        {
            SetLabel(m_pDelText, Text("DelRole_Empty"));
            m_pSafeCodeBox?.Select();
            return;
        }
        // The code leaves the box here; m_strSafeCode carries it to OnAcceptDeleteRole, which
        // clears it whatever the answer.
        m_strSafeCode = m_pSafeCodeBox?.Value ?? "";
        if (m_pSafeCodeBox is not null) m_pSafeCodeBox.Value = "";
        SendDeleRoleMsg();
    }

    public void DeleteRoleCancel(GameObject? sender)
    {
        if (m_pSafeCodeBox is not null) m_pSafeCodeBox.Value = "";
        m_strSafeCode = "";
        SetDeleteRoleUI(true);
    }

    private void SendDeleRoleMsg()
    {
        var role = Mgr.GetRoleInfo(m_CurSelRole);
        if (m_SelectRoleID == -1 || role is null) return;
        // Above the level limit the text gets the limit and the levels beyond it as separate
        // numbers: a role 5 levels over gives the limit and 5.
        string text = role.Level <= RoleAttDefine.MAX_ROLE_LEVEL
            ? Format(Text("DelRole_Hint"), role.Level, ChatMarkup.EscapePlayerText(role.szRoleName))
            : Format(Text("DelRole_Hint2"), RoleAttDefine.MAX_ROLE_LEVEL,
                role.Level - RoleAttDefine.MAX_ROLE_LEVEL, ChatMarkup.EscapePlayerText(role.szRoleName));
        var box = GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.DeleteRoleAsk);
        box.Initialize(new MsgBoxParams { szText = text, szEvent = GameEventType.MBCB_NeedToDeleteRole, bModal = true });
    }

    /// <summary>The answer to the deletion question: a yes sends the role id with the safe code's checksum.</summary>
    public void OnAcceptDeleteRole(tagMsgBoxEvent e)
    {
        SetDeleteRoleUI(true);
        string code = m_strSafeCode;
        m_strSafeCode = "";
        if (e.eResult == MsgBoxFlag.Cancel || !Socket.Connected || m_SelectRoleID == -1) return;
        Socket.SendSerialize(new tagNC_DeleteRole
        {
            RoleID = m_SelectRoleID,
            SafeCodeCrc = Tools.CRC32(code),
        });
        // Stays off until NetRecvDeleteRole turns it on again after either result, so one request
        // is answered before the next can be confirmed.
        SetEnabled(m_pDelOkBtn, false);
    }

    public void NetRecvDeleteRole(tagNS_DeleteRole msg)
    {
        DataHost.WriteLog(msg.ErrorCode == 0
            ? string.Format(CultureInfo.InvariantCulture, "Role selection: role {0} deleted", msg.RoleID)
            : string.Format(CultureInfo.InvariantCulture, "Role selection: deleting role {0} refused ({1})", m_SelectRoleID, msg.ErrorCode));
        if (msg.ErrorCode != 0)
            ShowHint(Text("DelRole_" + msg.ErrorCode.ToString(CultureInfo.InvariantCulture)));
        else
        {
            Mgr.DeleteRole(msg.RoleID);
            int removed = m_CurSelRole;
            if (m_pSafeCodeBox is not null) m_pSafeCodeBox.Value = "";
            if (removed >= 0 && removed < MAX_ROLE_COUNT && m_pRole[removed] is { } t)
            {
                t.Text = "";
                t.Cancel();
                t.IsEnabled = false;
            }
            // Places shift down after a removal, so the choice is cleared first. With places 0, 1,
            // 2 and 0 deleted, the old 1 becomes 0, and ReSetPButtonState(0) would return early if
            // m_CurSelRole were still 0.
            m_SelectRoleID = -1;
            m_CurSelRole = -1;
            SetLabel(m_pNameLabel, "");
            foreach (var l in m_pInfo) SetLabel(l, "");
            SetLabel(m_pPayLabel, "");
            bool any = Mgr.GetRoleNum() > 0;
            SetEnabled(m_pEnterBtn, any);
            SetEnabled(m_pDeleteBtn, any);
            if (!any) foreach (var r in m_pRole) r?.Cancel();
            // Stamps the time as well; Update returns to input after more than 1000 ticks.
            SetCurState(ESelectRoleState.ESRS_Deling);
            if (removed == 0) ReSetPButtonState(0);
            // Chooses the first role left; with none left it only blanks the toggles.
            ReloadRoleList(0);
            Mgr.RefreshTrack();
        }
        SetEnabled(m_pDelOkBtn, true);
        RefreshList();
    }

    /// <summary>bVal true: the main layout and details show and the delete panel hides; false the other way.</summary>
    public void SetDeleteRoleUI(bool bVal)
    {
        if (EngineObject.IsAlive(m_pDeleteWnd)) m_pDeleteWnd.SetActive(!bVal);
        if (EngineObject.IsAlive(m_pMainWnd)) m_pMainWnd.SetActive(bVal);
        m_pInfoContainer?.SetActive(bVal);
        // The question names the role it deletes.
        string name = Mgr.GetRoleInfo(m_CurSelRole)?.szRoleName ?? "";
        SetLabel(m_pDelText, Format(Text("DelRole_Question"), ChatMarkup.EscapePlayerText(name)));
    }
}
