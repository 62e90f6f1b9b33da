using Client.Hud;
using Client.Message;

namespace Client.Currency;

/// <summary>
/// The local player's money as the server reports it: the silver in the bag and the mall currency.
/// Nothing here computes money. Main thread only.
/// </summary>
public sealed class CurrencyMgr : IPurse
{
    public static CurrencyMgr Instance => Client.World.WorldSession.Current.CurrencyMgr ??= new CurrencyMgr();

    /// <summary>Silver in the bag. Writing it directly announces nothing.</summary>
    public long BaseMoney { get; set; }

    /// <summary>The mall currency; stored by the mall manager without an event.</summary>
    public int Yuanbao { get; set; }

    public void Initialize() { }

    public void Destroy() { }

    /// <summary>
    /// Announces the new silver on <see cref="GameEventType.Bag_Silver"/> (once per call, with the
    /// change from the amount held so far, 0 included) and then stores it: listeners still read the
    /// old amount from <see cref="BaseMoney"/> and find the new one in the payload.
    /// </summary>
    public void SetBaseMoney(long val)
    {
        // The attributes message tells the silver with every change of life, so the record is this
        // manager's own, filled again (its hearers read it and keep nothing); a set heard while the
        // last is still being told gets one of its own.
        var change = _announcing == 0 ? _change : new tagRoleSilverChange();
        change.nSilver = val;
        change.nInc = val - BaseMoney;
        _announcing++;
        try { TGameMessage.Broadcast(GameEventType.Bag_Silver, change); }
        finally { _announcing--; }
        BaseMoney = val;
    }

    private readonly tagRoleSilverChange _change = new();
    private int _announcing;
}
