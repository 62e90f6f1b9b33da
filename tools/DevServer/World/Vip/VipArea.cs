using DevServer.World.Areas;
using DevServer.World.Entities;

namespace DevServer.World.Vip;

/// <summary>
/// The VIP state: the realm table names the sample VIP accounts and how long their VIP lasts from the
/// server's start; a role of such an account is told so on entering (the state and its end date) and
/// shows its VIP date to those who see it. Every other role is told it is not VIP.
/// </summary>
public sealed class VipArea : IServiceArea
{
    private readonly DateTime _started = DateTime.Now;

    public void Register(AreaSetup setup)
    {
        var world = setup.World;
        var accounts = world.Realm.VipAccounts;
        setup.OnEnter(p =>
        {
            bool vip = VipUntil(accounts, p.Info.Account) is { } until && until > DateTime.Now;
            p.VipDate = vip ? WireValues.TimeWord(VipUntil(accounts, p.Info.Account)!.Value) : 0;
            world.Send(p, new tagNS_AttribTimer { boVIPState = vip, VIPTimer = p.VipDate }.With(ServerMessage.SM_ATTRIB_TIMER));
        });
    }

    private DateTime? VipUntil(Dictionary<string, int> accounts, string account) =>
        account.Length > 0 && accounts.TryGetValue(account, out int days) ? _started.Date.AddDays(days + 1).AddSeconds(-1) : null;
}
