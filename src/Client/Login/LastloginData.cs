using System.Globalization;
using Client.Data;
using Client.Platform;

namespace Client.Login;

/// <summary>
/// The last chosen server line and the remembered account, kept in config/lastlogin.xml. The file
/// never holds a password: its account_password attribute is always written empty and never read.
/// </summary>
public sealed class LastloginData
{
    public const string LastLoginXML = "config/lastlogin.xml";

    public string ServerIp = "";
    public ushort ServerPort;
    public string AccountName = "";
    /// <summary>1 when the account is remembered (the login window prefills it), else 0.</summary>
    public int SaveAccount;
    /// <summary>The line's id from the server list; it selects the preselected server group.</summary>
    public int ServerId;
    /// <summary>Name of the chosen server group; memory only.</summary>
    public string ServerName = "";

    /// <summary>Reads the file; false when it was absent, unreadable or empty and had to be written anew.</summary>
    public bool Load()
    {
        var root = ConfigFile.Open(DataHost.GetPath(LastLoginXML));
        if (root == null || root.ChildCount == 0)
        {
            Save();
            return false;
        }
        var row = root[0];
        ServerIp = XMLReader.ReadString(row, "ip", "");
        ServerPort = XMLReader.ReadUInt16(row, "port");
        AccountName = XMLReader.ReadString(row, "account_name", "");
        SaveAccount = XMLReader.ReadInt32(row, "save_account");
        ServerId = XMLReader.ReadInt32(row, "id");
        return true;
    }

    /// <summary>Writes the one row of the file; false (logged) only when the file cannot be written.</summary>
    public bool Save()
    {
        var row = new (string, string)[]
        {
            ("name", "last_login_server"),
            ("ip", ServerIp ?? ""),
            ("port", ServerPort.ToString(CultureInfo.InvariantCulture)),
            ("account_name", AccountName ?? ""),
            ("account_password", ""),
            ("save_account", SaveAccount.ToString(CultureInfo.InvariantCulture)),
            ("id", ServerId.ToString(CultureInfo.InvariantCulture)),
        };
        return ConfigFile.Write(DataHost.GetPath(LastLoginXML), [row]);
    }
}
