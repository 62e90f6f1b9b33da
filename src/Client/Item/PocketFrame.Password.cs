using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;

namespace Client.Item;

/// <summary>
/// The bag password's chains of input boxes, opened by the bag-lock window: set (new, again), change
/// (current, new, again) and unlock (current). Two entries of a new password are compared by their
/// CRC alone. A change sends the current password as an unlock text just before the new one, which is
/// how the server checks it; the current text is held only while its chain runs and dropped on the
/// send, a cancel or the bag closing. No password is ever logged.
/// </summary>
public sealed partial class PocketFrame
{
    /// <summary>The longest password the server takes.</summary>
    public const int MaxPasswordLength = 32;

    private uint m_NewPsdCrc;
    private string? m_CurPsd;

    private void ListenPasswordBoxes()
    {
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_SetPsdFirst, OnEventSetPsdFirst);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_SetPsdSecond, OnEventSetPsdSecond);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_ModPsdFirst, OnEventModPsdFirst);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_ModPsdSecond, OnEventModPsdSecond);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_ModPsdThird, OnEventModPsdThird);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_OpenBagPsd, OnEventOpenBagPsd);
    }

    /// <summary>Opens a password box of the chain, in place of one of its kind still open (the one answering, when a step asks again).</summary>
    public static void OpenPasswordBox(GameMsgFrameType kind, string captionKey, string textKey, GameEventType answer)
    {
        var table = StringTable.Instance;
        GameFrameMgr.Instance.KillObj(kind);
        GameFrameMgr.Instance.CreateObj<MsgInputBox>(kind).Initialize(new MsgBoxParams
        {
            szCaption = table[captionKey], szText = table[textKey], eInput = MsgBoxInputType.Password, szEvent = answer,
        });
    }

    private void EndPasswordChain()
    {
        m_NewPsdCrc = 0;
        m_CurPsd = null;
    }

    /// <summary>The entry of an OK password box, or null (the chain ends) for a cancel or another kind of box.</summary>
    private string? Entry(tagMsgInputBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK || e.eInputType != MsgBoxInputType.Password) { EndPasswordChain(); return null; }
        string text = e.strInputName;
        e.strInputName = "";
        return text;
    }

    /// <summary>An empty or overlong password is refused here, with its message; the box of the step opens again.</summary>
    private static bool Refused(string text, Action again)
    {
        if (text.Length is > 0 and <= MaxPasswordLength) return false;
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ItemMsgError_PsdLength"]);
        again();
        return true;
    }

    private static void AskNew(GameMsgFrameType kind, string caption, GameEventType answer) => OpenPasswordBox(kind, caption, "Encrypt_NewPassword", answer);

    private void OnEventSetPsdFirst(tagMsgInputBoxEvent e)
    {
        if (Entry(e) is not { } text) return;
        if (Refused(text, () => AskNew(GameMsgFrameType.SetPsdFirst, "Encrypt_Setup", GameEventType.MBCB_SetPsdFirst))) return;
        m_NewPsdCrc = Tools.CRC32(text);
        OpenPasswordBox(GameMsgFrameType.SetPsdSecond, "Encrypt_Setup", "Encrypt_NewPasswordAgain", GameEventType.MBCB_SetPsdSecond);
    }

    private void OnEventSetPsdSecond(tagMsgInputBoxEvent e)
    {
        if (Entry(e) is not { } text) return;
        if (Tools.CRC32(text) != m_NewPsdCrc)
        {
            m_NewPsdCrc = 0;
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ItemMsgError_DoublePsdDiff"]);
            AskNew(GameMsgFrameType.SetPsdFirst, "Encrypt_Setup", GameEventType.MBCB_SetPsdFirst);
            return;
        }
        EndPasswordChain();
        Send(new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_ITEMLOCK, szContent = text });
    }

    private void OnEventModPsdFirst(tagMsgInputBoxEvent e)
    {
        if (Entry(e) is not { } text) return;
        if (Refused(text, () => OpenPasswordBox(GameMsgFrameType.ModPsdFirst, "Encrypt_Modify", "Encrypt_CurrentPassword",
            GameEventType.MBCB_ModPsdFirst))) return;
        m_CurPsd = text;
        AskNew(GameMsgFrameType.ModPsdSecond, "Encrypt_Modify", GameEventType.MBCB_ModPsdSecond);
    }

    private void OnEventModPsdSecond(tagMsgInputBoxEvent e)
    {
        if (Entry(e) is not { } text) return;
        if (Refused(text, () => AskNew(GameMsgFrameType.ModPsdSecond, "Encrypt_Modify", GameEventType.MBCB_ModPsdSecond))) return;
        m_NewPsdCrc = Tools.CRC32(text);
        OpenPasswordBox(GameMsgFrameType.ModPsdThird, "Encrypt_Modify", "Encrypt_NewPasswordAgain", GameEventType.MBCB_ModPsdThird);
    }

    private void OnEventModPsdThird(tagMsgInputBoxEvent e)
    {
        string? current = m_CurPsd;
        if (Entry(e) is not { } text) return;
        if (current is null) return;
        if (Tools.CRC32(text) != m_NewPsdCrc)
        {
            m_NewPsdCrc = 0;
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ItemMsgError_DoublePsdDiff"]);
            AskNew(GameMsgFrameType.ModPsdSecond, "Encrypt_Modify", GameEventType.MBCB_ModPsdSecond);
            return;
        }
        EndPasswordChain();
        // The current password right before the new one: the server takes a new password over an old
        // one only straight after the old one was given.
        Send(new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_UNITEMLOCK, szContent = current });
        Send(new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_ITEMLOCK, szContent = text });
    }

    private void OnEventOpenBagPsd(tagMsgInputBoxEvent e)
    {
        if (Entry(e) is not { } text) return;
        if (Refused(text, () => OpenPasswordBox(GameMsgFrameType.OpenBagPsd, "Encrypt_Unlock", "Encrypt_CurrentPassword",
            GameEventType.MBCB_OpenBagPsd))) return;
        Send(new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_UNITEMLOCK, szContent = text });
    }
}
