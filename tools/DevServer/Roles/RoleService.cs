using System.Text;
using DevServer.Protocol;
using DevServer.Records;

namespace DevServer.Roles;

/// <summary>
/// The gate's role side: lists the account's roles, creates them with the server's name checks,
/// deletes them against the safe code's checksum and enters one (the choice, then the load-complete
/// message twice: State 1 opens the world, State 2 finishes the entry), then hands the session to
/// the world through <see cref="RoleEntered"/>.
/// </summary>
public sealed class RoleService
{
    /// <summary>The session-state key under which the gate keeps the logged-in account name.</summary>
    public const string AccountKey = Login.LoginService.StateAccount;
    public const int GameVersion = 1;
    public const int MaxNameUnits = 6;

    private readonly RoleStore _store;
    private readonly HashSet<string> _filtered;
    private readonly Func<ServerSession, string?> _accountOf;

    public RoleService(RoleStore store, IEnumerable<string>? filteredNames = null, Func<ServerSession, string?>? accountOf = null)
    {
        _store = store;
        _filtered = new HashSet<string>(filteredNames ?? [], StringComparer.OrdinalIgnoreCase);
        _accountOf = accountOf ?? (s => s.State.TryGetValue(AccountKey, out var a) ? a as string : null);
    }

    public RoleStore Store => _store;

    /// <summary>
    /// Wrong safe codes per account: the code has a million values, so without it a deletion could
    /// be guessed through the gate. The same scheme as the password checks, in a count of its own.
    /// </summary>
    public Login.LoginThrottle SafeCodeThrottle { get; } = new("safe codes");

    /// <summary>Raised on the session's thread once the chosen role is loaded; the world takes the session from here.</summary>
    public event Action<ServerSession, StoredRole>? RoleEntered;

    public void Register(DevListener gate)
    {
        gate.On<tagNC_EnumRole>(OnEnumRole);
        gate.On<tagNC_CreateRole>(OnCreateRole);
        gate.On<tagNC_DeleteRole>(OnDeleteRole);
        gate.On<tagNC_SelectRole>(OnSelectRole);
    }

    /// <summary>Reads the name filter rows ("word" elements with a "name") of a content table file.</summary>
    public static IEnumerable<string> ReadNameFilter(string file)
    {
        if (!File.Exists(file)) return [];
        try
        {
            return System.Xml.Linq.XDocument.Load(file).Root?.Elements()
                .Select(e => (string?)e.Attribute("name")).Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).ToList() ?? [];
        }
        catch (System.Xml.XmlException) { return []; }
    }

    // Commands from a session that has not logged in are ignored: the gate alone admits accounts.
    private string? AccountOf(ServerSession s) => _accountOf(s);

    private void OnEnumRole(ServerSession s, tagNC_EnumRole _)
    {
        var account = AccountOf(s);
        if (account is null) return;
        var (roles, last, payCode, payDays) = _store.List(account);
        s.SendRecord(new tagNS_EnumRole
        {
            LastChooseIndex = last,
            RoleList = roles.Select(r => r.ToSummary()).ToList(),
        }.With(ServerMessage.SM_CHARINFO));
        s.SendRecord(new tagNS_PayAccount { Code = payCode, Day = payDays }.With(ServerMessage.SM_ACCOUNTPAY));
    }

    private void OnCreateRole(ServerSession s, tagNC_CreateRole cmd)
    {
        var account = AccountOf(s);
        if (account is null) return;
        var name = (cmd.RoleName ?? "").Trim();
        int error;
        StoredRole? role = null;
        if (!IsAcceptableName(name)) error = RoleErrors.CreateBadName;
        else (error, role) = _store.Create(account, name, cmd.Sex);
        s.SendRecord(new tagNS_CreateRole
        {
            ErrorCode = error,
            RoleInfo = role?.ToSummary() ?? new(),
        }.With(ServerMessage.SM_CHARCREATE));
    }

    /// <summary>A role's new name, by the rules of role creation: 0, the name as kept and its roles row, or the refusal code.</summary>
    public (int Error, string Name, Store.RowChange? Row) Rename(int roleId, string typed)
    {
        var name = (typed ?? "").Trim();
        if (!IsAcceptableName(name)) return (RoleErrors.CreateBadName, name, null);
        var (error, row) = _store.Rename(roleId, name);
        return (error, name, row);
    }

    /// <summary>
    /// The server's own name rule: 2 to 6 characters, printable and storable (no lone surrogate, no
    /// non-character), nothing that draws nothing (default-ignorable code points: joiners, fillers,
    /// variation selectors), none of the characters text markup is made of, no leading digit, no
    /// filtered word. A name that looks like a name taken is refused by the store as taken.
    /// </summary>
    public bool IsAcceptableName(string name)
    {
        if (name.Length < 2 || name.Length > MaxNameUnits || !RoleStore.IsStorableName(name)) return false;
        if (char.IsAsciiDigit(name[0])) return false;
        foreach (var r in name.EnumerateRunes())
        {
            if (Rune.IsControl(r) || Rune.IsWhiteSpace(r) || r.Value is '[' or ']' or '<' or '>' or '{' or '}'
                || Rune.GetUnicodeCategory(r) == System.Globalization.UnicodeCategory.Format || NameLookAlikes.IsInvisible(r.Value)) return false;
        }
        return !_filtered.Contains(name);
    }

    private void OnDeleteRole(ServerSession s, tagNC_DeleteRole cmd)
    {
        var account = AccountOf(s);
        if (account is null) return;
        s.SendRecord(new tagNS_DeleteRole
        {
            ErrorCode = Delete(account, cmd.RoleID, cmd.SafeCodeCrc),
            RoleID = cmd.RoleID,
        }.With(ServerMessage.SM_CHARDELETE));
    }

    private int Delete(string account, int roleId, uint safeCodeCrc)
    {
        // A refused try is answered as a wrong code without a check, so guessing learns nothing from it.
        if (SafeCodeThrottle.Refusal(account) is { } why)
        {
            SafeCodeThrottle.Log($"DevServer: deleting role {roleId} of '{account}' refused: {why}");
            return RoleErrors.DeleteBadSafeCode;
        }
        int error = _store.Delete(account, roleId, safeCodeCrc);
        if (error == RoleErrors.DeleteBadSafeCode) SafeCodeThrottle.Failed(account);
        else if (error == 0) SafeCodeThrottle.Succeeded(account);
        return error;
    }

    private void OnSelectRole(ServerSession s, tagNC_SelectRole cmd)
    {
        var account = AccountOf(s);
        if (account is null) return;
        var role = _store.Choose(account, cmd.RoleID);
        if (role is null)
        {
            s.SendRecord(new tagNS_SelectRole { ErrorCode = RoleErrors.SelectNoRole, RoleID = cmd.RoleID }.With(ServerMessage.SM_CHARCHOOSE));
            return;
        }
        s.State["role"] = role.Id;
        s.SendRecord(new tagNS_SelectRole { ErrorCode = 0, RoleID = role.Id }.With(ServerMessage.SM_CHARCHOOSE));
        s.SendRecord(new tagNS_CompleteState { RoleID = role.Id, State = 1, Version = GameVersion }.With(ServerMessage.SM_LOADCOMPLETE));
        s.SendRecord(new tagNS_CompleteState { RoleID = role.Id, State = 2, Version = GameVersion }.With(ServerMessage.SM_LOADCOMPLETE));
        RoleEntered?.Invoke(s, role);
    }
}
