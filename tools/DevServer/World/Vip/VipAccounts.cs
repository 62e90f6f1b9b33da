using System.Globalization;
using DevServer.World.Realm;

namespace DevServer.World.Vip;

/// <summary>The sample VIP accounts of the realm table ("vip" rows), by account name, with how many days from the server's start their VIP lasts.</summary>
public sealed class VipAccounts(Dictionary<string, int> days) : IAreaTables<VipAccounts>
{
    public Dictionary<string, int> Days { get; } = days;

    public static VipAccounts Load(RealmData realm, RealmSource source)
    {
        var accounts = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var v in source.RealmTable?.Elements("vip") ?? [])
            if ((string?)v.Attribute("account") is { Length: > 0 } account
                && int.TryParse((string?)v.Attribute("days"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int days) && days > 0)
                accounts[account] = days;
        return new VipAccounts(accounts);
    }
}
