/*
 * Checks that CurrencyMgr.SetBaseMoney sends one Bag_Silver message per call, and sends it before
 * the new amount is stored. The listener records each message with the balance held at that
 * moment, and Dispose removes it again.
 */
using Client.Currency;
using Client.Message;

namespace Client.Tests.Tables;

public sealed class CurrencyMgrTests : ClientTest, IDisposable
{
    private readonly List<(long Silver, long Inc, long HeldDuring)> _seen = [];

    public CurrencyMgrTests()
    {
        TGameMessage.AddListener<tagRoleSilverChange>(GameEventType.Bag_Silver, OnSilver);
    }

    public void Dispose() => TGameMessage.RemoveThisAllListener(this);

    private void OnSilver(tagRoleSilverChange e) => _seen.Add((e.nSilver, e.nInc, CurrencyMgr.Instance.BaseMoney));

    [Fact]
    public void EachSetAnnouncesOnceWithTheChangeBeforeStoring()
    {
        var m = CurrencyMgr.Instance;
        // Assigning the property stores the amount silently; only SetBaseMoney announces.
        m.BaseMoney = 800;
        Assert.Empty(_seen);

        m.SetBaseMoney(500);
        m.SetBaseMoney(500);
        m.SetBaseMoney(5_000_000_000);
        // From 800 to 500 the change is -300 with 800 still held; setting 500 again is announced
        // with 0. The last amount exceeds an int.
        Assert.Equal([(500L, -300L, 800L), (500L, 0L, 500L), (5_000_000_000L, 4_999_999_500L, 500L)], _seen);
        Assert.Equal(5_000_000_000, m.BaseMoney);

        m.Yuanbao = 12;
        Assert.Equal(3, _seen.Count);
        Assert.Equal(12, CurrencyMgr.Instance.Yuanbao);
    }
}
