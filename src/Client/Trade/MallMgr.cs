using System.Globalization;
using Client.CombatSys;
using Client.Currency;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;

namespace Client.Trade;

/// <summary>
/// The cash mall's catalogue, which the server sends: it asks the server to open the mall, keeps the
/// goods whose items the client knows, writes the mall money into <see cref="CurrencyMgr.Yuanbao"/>
/// (no event: the mall window refreshes its own label), and runs the claim of topped-up money. It owns
/// the mall window, made hidden when the player enters the world and shown when the server answers
/// an opening the player asked for. Main thread only.
/// </summary>
public sealed class MallMgr
{
    public static MallMgr Instance => Client.World.WorldSession.Current.MallMgr ??= new MallMgr();

    public const int dwOneDay = 86400, dwOneHour = 3600;

    public MallFrame? m_pMallFrame;
    public readonly List<tagMallItemProto> m_mapMallItem = [];
    /// <summary>When the mall was last asked for or answered; nothing decides on it.</summary>
    public int m_dwMallTime;
    /// <summary>The player has asked for the mall window and not closed it.</summary>
    public bool m_bOpen;

    public void Initialize()
    {
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Open_Mall, _ => OnOpenMall());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Close_Mall, _ => OnCloseMall());
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_GetGold, OnEventMsgBoxGetGold);
        TNetMessage.AddListener<tagNS_MallItem>(ServerMessage.SM_MALLDATALIST, OnNS_MallItem);
        TNetMessage.AddListener<tagNS_MallUpdate>(ServerMessage.SM_MALLUPDATE, OnNS_MallUpdate);
        TNetMessage.AddListener<tagNS_MallGetGold>(ServerMessage.SM_MALLGETGOLDINFO, OnNS_MallGetGold);
        TNetMessage.AddListener<tagNS_OpenMall>(ServerMessage.SM_MALLWINDOW, OnNS_OpenMall);
        m_pMallFrame = GameFrameMgr.Instance.CreateFrame(GameFrameType.MallFrame, GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame)) as MallFrame;
    }

    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        // At once: the world's windows close as it leaves, not at the next update.
        if (m_pMallFrame is not null) GameFrameMgr.Instance.DestroyNow(GameFrameType.MallFrame);
        m_pMallFrame = null;
        m_mapMallItem.Clear();
        m_bOpen = false;
    }

    public tagMallItemProto? GetMallItemByID(int id) => m_mapMallItem.FirstOrDefault(e => e.ID == id);

    public List<tagMallItemProto> GetMallProto() => m_mapMallItem;

    public int GetMallProtoSize() => m_mapMallItem.Count;

    /// <summary>The avatar slot that shows an equipment position.</summary>
    public static EAvatarElement GetEquipDisplayPos(EEquipPos pos) => pos switch
    {
        EEquipPos.Legs or EEquipPos.FashionLegs => EAvatarElement.EAE_Lower,
        EEquipPos.Body or EEquipPos.FashionBody => EAvatarElement.EAE_Upper,
        EEquipPos.Head or EEquipPos.FashionHead => EAvatarElement.EAE_Head,
        EEquipPos.Face => EAvatarElement.EAE_Face,
        EEquipPos.RightHand => EAvatarElement.EAE_RWeapon,
        EEquipPos.LeftHand => EAvatarElement.EAE_LWeapon,
        _ => EAvatarElement.EAE_Glove,
    };

    public static int GetDay(int seconds) => seconds / dwOneDay;

    public static int GetHour(int seconds, int days) => (seconds - days * dwOneDay) / dwOneHour;

    public static int GetMin(int seconds, int days, int hours) => (seconds - days * dwOneDay - hours * dwOneHour) / 60;

    public void OnOpenMall()
    {
        if (m_pMallFrame is null) return;
        m_dwMallTime = Client.Common.Tools.RunTicks;
        // The goods are asked for once a stay; later openings ask for the window alone.
        int clicked = m_mapMallItem.Count > 0 ? -1 : 0;
        if (clicked == 0) m_mapMallItem.Clear();
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_MALL, Key = 0, ClickedId = clicked });
        m_bOpen = true;
    }

    public void OnCloseMall()
    {
        if (m_pMallFrame is null) return;
        m_pMallFrame.ShowWnd(false);
        m_bOpen = false;
    }

    private void OnNS_OpenMall(tagNS_OpenMall cmd)
    {
        if (m_pMallFrame is null)
        {
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["MallCreateFail"]);
            return;
        }
        CurrencyMgr.Instance.Yuanbao = cmd.GoldNumber;
        m_pMallFrame.ShowWnd(m_bOpen);
        m_pMallFrame.ClassifiedMallItem();
        m_pMallFrame.UpdateAvatar();
        m_dwMallTime = Client.Common.Tools.RunTicks;
    }

    private void OnNS_MallItem(tagNS_MallItem cmd)
    {
        m_mapMallItem.Clear();
        foreach (var e in cmd.DataList)
            if (ItemProtoData.Instance.FindItemProto(e.TypeID) is not null) m_mapMallItem.Add(e);
        m_pMallFrame?.ClassifiedMallItem();
    }

    private void OnNS_MallUpdate(tagNS_MallUpdate cmd)
    {
        m_dwMallTime = cmd.MallTime;
        CurrencyMgr.Instance.Yuanbao = cmd.GoldNumber;
        m_pMallFrame?.SetYuanBao();
    }

    private void OnNS_MallGetGold(tagNS_MallGetGold cmd)
    {
        if (cmd.OrderCount <= 0)
        {
            GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.MallItemGet2).Initialize(
                StringTable.Instance["MallTrade10"], "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);
            return;
        }
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.MallItemGet1).Initialize(new MsgBoxParams
        {
            szText = string.Format(CultureInfo.InvariantCulture, StringTable.Instance["MallTrade8"], cmd.OrderCount, cmd.GoldCount),
            szEvent = GameEventType.MBCB_GetGold, bModal = true,
        });
    }

    private void OnEventMsgBoxGetGold(tagMsgBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK) SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_MALLGOLD, Key = 2, ClickedId = 0 });
    }
}
