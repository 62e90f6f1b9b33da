
namespace DevServer.Roles;

/// <summary>
/// The accounts' roles, kept in memory and written to the realm database (in memory only without one)
/// as one operation per change. Role names are unique across accounts (case ignored); role ids are
/// player ids (multiples of 10). Safe codes are kept as <see cref="SafeCodeHash"/>es. Safe for the
/// sessions' threads.
/// </summary>
public sealed class RoleStore
{
    public const int MaxRoles = 7;
    private static readonly string[] AccountColumns = ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"];
    private static readonly string[] PlaceColumns = ["id", "map", "has_place", "x", "y", "z"];
    private static readonly string[] RoleColumns =
        ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date", "personal"];

    private readonly object _gate = new();
    private readonly Dictionary<string, StoredAccount> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (StoredAccount Account, StoredRole Role)> _byId = [];
    private readonly Store.IRealmStore? _realm;
    private readonly uint _defaultSafeCodeCrc;
    private readonly int _iterations;
    private int _nextId = 10000;

    /// <summary>Reads the realm's roles (none without a realm); new accounts get the default safe code.</summary>
    public RoleStore(Store.IRealmStore? realm, string defaultSafeCode, int safeCodeIterations = SafeCodeHash.DefaultIterations)
    {
        _defaultSafeCodeCrc = WireValues.CRC32(defaultSafeCode);
        _iterations = safeCodeIterations;
        _realm = realm;
        Load();
        IsNew = _accounts.Count == 0;
    }

    /// <summary>The realm held no role accounts when the store was opened (a first start).</summary>
    public bool IsNew { get; }

    /// <summary>The roles a first start gives the development account, so that selection has someone to show.</summary>
    public static readonly (string Name, ERoleSex Sex, int Level, int Minutes)[] SampleRoles =
    [
        ("Aldric", ERoleSex.ERS_Man, 12, 95),
        ("Brienne", ERoleSex.ERS_Woman, 7, 40),
    ];

    /// <summary>Gives an account without roles the sample roles; false when it already has roles.</summary>
    public bool AddSampleRoles(string account)
    {
        var a = Account(account);
        lock (_gate)
        {
            if (a.Roles.Count > 0) return false;
            foreach (var (name, sex, level, minutes) in SampleRoles)
            {
                var (error, role) = Create(account, name, sex);
                if (error != 0 || role is null) continue;
                role.Level = level;
                role.TotalMinutes = minutes;
                Write("sample role", RoleRow(account, role));
            }
            return true;
        }
    }

    /// <summary>
    /// The account, made with the default safe code when it is new. The slow hashes (of a new account's
    /// code here, of a tried code in <see cref="Delete"/>) run outside the lock, so the world's place
    /// saves (<see cref="SetPlace"/>, on the simulation thread) never wait on them.
    /// </summary>
    public StoredAccount Account(string name)
    {
        lock (_gate)
            if (_accounts.TryGetValue(name, out var known)) return known;
        var code = SafeCodeHash.Create(_defaultSafeCodeCrc, _iterations);
        lock (_gate)
        {
            if (!_accounts.TryGetValue(name, out var a))
            {
                _accounts[name] = a = new StoredAccount { Name = name, SafeCode = code };
                Write("account", AccountRow(a));
            }
            return a;
        }
    }

    /// <summary>A copy of the account's roles in id order and its last chosen index.</summary>
    public (List<StoredRole> Roles, int LastChoose, int PayCode, int PayDays) List(string account)
    {
        var a = Account(account);
        lock (_gate)
        {
            return ([.. a.Roles.OrderBy(r => r.Id)], a.LastChooseIndex, a.PayCode, a.PayDays);
        }
    }

    /// <summary>True when a role has the name, or one a reader cannot tell from it (<see cref="NameLookAlikes"/>).</summary>
    public bool NameTaken(string name)
    {
        var key = NameLookAlikes.Key(name);
        lock (_gate)
            return _accounts.Values.Any(a =>
                a.Roles.Any(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase) || NameLookAlikes.Key(r.Name) == key));
    }

    /// <summary>Adds a role; 0 and the role, or the refusal code (a name the file cannot keep, taken name, full account).</summary>
    public (int Error, StoredRole? Role) Create(string account, string name, ERoleSex sex)
    {
        if (!IsStorableName(name)) return (RoleErrors.CreateBadName, null);
        var a = Account(account);
        lock (_gate)
        {
            if (a.Roles.Count >= MaxRoles) return (RoleErrors.CreateFull, null);
            if (NameTaken(name)) return (RoleErrors.CreateNameTaken, null);
            var role = new StoredRole
            {
                Id = _nextId += 10,
                Name = name,
                Sex = sex == ERoleSex.ERS_Woman ? ERoleSex.ERS_Woman : ERoleSex.ERS_Man,
                MapId = 1,
                LastDate = WireValues.TimeWord(DateTime.Now),
            };
            a.Roles.Add(role);
            _byId[role.Id] = (a, role);
            Write("create role", RoleRow(account, role));
            return (0, role);
        }
    }

    /// <summary>
    /// Gives a role a new name no other role has: 0 and the roles row for the caller to write with what
    /// the rename costs, or the refusal code. The caller has checked the name's rules.
    /// </summary>
    public (int Error, Store.RowChange? Row) Rename(int roleId, string name)
    {
        if (!IsStorableName(name)) return (RoleErrors.CreateBadName, null);
        lock (_gate)
        {
            if (!_byId.TryGetValue(roleId, out var e)) return (RoleErrors.CreateBadName, null);
            if (NameTaken(name)) return (RoleErrors.CreateNameTaken, null);
            e.Role.Name = name;
            return (0, RoleRow(e.Account.Name, e.Role));
        }
    }

    /// <summary>Removes a role of the account when the safe code's checksum matches.</summary>
    public int Delete(string account, int roleId, uint safeCodeCrc)
    {
        var a = Account(account);
        lock (_gate)
        {
            if (!a.Roles.Exists(r => r.Id == roleId)) return RoleErrors.DeleteNoRole;
        }
        if (!a.SafeCode.Matches(safeCodeCrc)) return RoleErrors.DeleteBadSafeCode;
        lock (_gate)
        {
            int i = a.Roles.FindIndex(r => r.Id == roleId);
            if (i < 0) return RoleErrors.DeleteNoRole;
            a.Roles.RemoveAt(i);
            _byId.Remove(roleId);
            a.LastChooseIndex = 0;
            Write("delete role", Store.RowChange.Delete("roles", "id", roleId), AccountRow(a));
            return 0;
        }
    }

    /// <summary>Marks the role chosen (its index in id order) and stamps its last date; null when not the account's.</summary>
    public StoredRole? Choose(string account, int roleId)
    {
        var a = Account(account);
        lock (_gate)
        {
            var ordered = a.Roles.OrderBy(r => r.Id).ToList();
            int i = ordered.FindIndex(r => r.Id == roleId);
            if (i < 0) return null;
            var date = WireValues.TimeWord(DateTime.Now);
            // A choice repeated within the stamp's second changes nothing: no write (a flood of choices writes once a second at most).
            if (a.LastChooseIndex == i && ordered[i].LastDate == date) return ordered[i];
            a.LastChooseIndex = i;
            ordered[i].LastDate = date;
            Write("choose role", AccountRow(a), RoleRow(account, ordered[i]));
            return ordered[i];
        }
    }

    /// <summary>Records the map a role left the world on, so selection names it and the next start puts the role there.</summary>
    public void SetMap(int roleId, int mapId)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(roleId, out var e) || e.Role.MapId == mapId) return;
            e.Role.MapId = mapId;
            e.Role.HasPlace = false;
            Write("role map", RoleRow(e.Account.Name, e.Role));
        }
    }

    /// <summary>Records where a role stands (the world says so every few seconds and when it leaves); no write when it has not moved.</summary>
    public void SetPlace(int roleId, int mapId, System.Numerics.Vector3 pos)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(roleId, out var e)) return;
            var r = e.Role;
            if (r.HasPlace && r.MapId == mapId && r.X == pos.X && r.Y == pos.Y && r.Z == pos.Z) return;
            (r.MapId, r.HasPlace, r.X, r.Y, r.Z) = (mapId, true, pos.X, pos.Y, pos.Z);
            // The place alone: no indexed column is set, so the save touches the row's own page only.
            var change = Store.RowChange.Update("roles", PlaceColumns, r.Id, mapId, 1, (double)r.X, (double)r.Y, (double)r.Z);
            if (_places is { } places) places.Add(change);
            else
            {
                SubmitPlaces();
                _realm?.Submit(new Store.RealmOp("role place", change) { Unnumbered = true });
            }
        }
    }

    /// <summary>Keeps a role's personal switches for its next entry; no write when they have not changed.</summary>
    public void SetPersonal(int roleId, uint word)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(roleId, out var e) || e.Role.PersonalSet == word) return;
            e.Role.PersonalSet = word;
            Write("role personal", RoleRow(e.Account.Name, e.Role));
        }
    }

    /// <summary>
    /// Whether the name can be kept in the roles file and shown: whole characters only (no lone
    /// surrogate), each one XML can hold, no control character and no non-character (U+FFFE, U+FFFF,
    /// U+FDD0..U+FDEF and their like in every plane).
    /// </summary>
    public static bool IsStorableName(string name)
    {
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(rest, out var r, out int used) != System.Buffers.OperationStatus.Done) return false;
            int v = r.Value;
            if (System.Text.Rune.IsControl(r) || (v & 0xFFFE) == 0xFFFE || v is >= 0xFDD0 and <= 0xFDEF) return false;
            rest = rest[used..];
        }
        return true;
    }

    // ---- realm rows ----

    /// <summary>The row of a role account as the realm keeps it (the import writes old files' accounts through it too).</summary>
    public static Store.RowChange AccountRow(StoredAccount a) =>
        Store.RowChange.Upsert("role_accounts", AccountColumns, a.Name, a.SafeCode.Salt, a.SafeCode.Hash, a.SafeCode.Iterations, a.LastChooseIndex, a.PayCode,
            a.PayDays);

    public static Store.RowChange RoleRow(string account, StoredRole r) =>
        Store.RowChange.Upsert("roles", RoleColumns, r.Id, account, r.Name, (int)r.Sex, r.FaceID, r.HairID, r.Level, r.MapId, r.HasPlace ? 1 : 0,
            (double)r.X, (double)r.Y, (double)r.Z, r.TotalMinutes, (long)r.LastDate, (long)r.PersonalSet);

    private void Write(string name, params Store.RowChange[] changes)
    {
        // The places gathered so far go first: a later write of the same role must not be overtaken by them.
        SubmitPlaces();
        _realm?.Submit(new Store.RealmOp(name, changes));
    }

    // The place saves of one round (the world's periodic save of everyone's place), gathered into one operation.
    private Store.RealmOp? _places;

    /// <summary>
    /// The world begins (true) or ends (false) a round of place saves: the places saved between go to
    /// the database as one operation, in one savepoint of one commit, rather than one each.
    /// </summary>
    public void PlaceSaves(bool begin)
    {
        lock (_gate)
        {
            if (begin) { _places ??= Places(); return; }
            SubmitPlaces();
            _places = null;
        }
    }

    private void SubmitPlaces()
    {
        if (_places is not { Changes.Count: > 0 } op) return;
        _places = Places();
        _realm?.Submit(op);
    }

    // A place is a save the next one replaces: it moves no operation stamp (a walking role's save is its row's page alone).
    private static Store.RealmOp Places() => new("role places") { Unnumbered = true };

    private void Load()
    {
        if (_realm is null) return;
        _realm.Read("SELECT name, safe_salt, safe_hash, safe_iterations, last_choose, pay_code, pay_days FROM role_accounts", r =>
        {
            var name = r.GetString(0);
            _accounts[name] = new StoredAccount
            {
                Name = name,
                SafeCode = new SafeCodeHash((byte[])r[1], (byte[])r[2], r.GetInt32(3)),
                LastChooseIndex = r.GetInt32(4),
                PayCode = r.GetInt32(5),
                PayDays = r.GetInt32(6),
            };
        });
        _realm.Read("SELECT id, account, name, sex, face, hair, level, map, has_place, x, y, z, minutes, last_date, personal FROM roles ORDER BY id", r =>
        {
            var role = new StoredRole
            {
                Id = r.GetInt32(0),
                Name = r.GetString(2),
                Sex = (ERoleSex)r.GetInt32(3),
                FaceID = (short)r.GetInt32(4),
                HairID = (short)r.GetInt32(5),
                Level = r.GetInt32(6),
                MapId = r.GetInt32(7),
                HasPlace = r.GetInt32(8) != 0,
                X = (float)r.GetDouble(9),
                Y = (float)r.GetDouble(10),
                Z = (float)r.GetDouble(11),
                TotalMinutes = r.GetInt32(12),
                LastDate = (uint)r.GetInt64(13),
                PersonalSet = (uint)r.GetInt64(14),
            };
            // The schema ties every role to its account row.
            var a = _accounts[r.GetString(1)];
            a.Roles.Add(role);
            _byId[role.Id] = (a, role);
            _nextId = Math.Max(_nextId, role.Id);
        });
    }
}
