using System.Globalization;
using System.Xml.Linq;

namespace DevServer.Roles;

/// <summary>One stored role of an account.</summary>
public sealed class StoredRole
{
    public int Id;
    public string Name = "";
    public ERoleSex Sex;
    public short FaceID = 1;
    public short HairID = 1;
    public int Level = 1;
    public int MapId;
    public int TotalMinutes;
    public uint LastDate;

    public tagSimRole ToSummary() => new()
    {
        dwRoleID = Id,
        szRoleName = Name,
        Level = Level,
        dwMapID = MapId,
        dwTotalTime = TotalMinutes,
        LastDateTime = LastDate,
        Avatar = new tagAvatarAtt { Sex = Sex, FaceID = FaceID, HairID = HairID },
    };
}

/// <summary>An account's roles and the salted hash of its safe code's checksum (the code itself is never stored).</summary>
public sealed class StoredAccount
{
    public string Name = "";
    public SafeCodeHash SafeCode = null!;
    public int LastChooseIndex;
    public int PayCode;
    public int PayDays;
    public readonly List<StoredRole> Roles = [];
}

/// <summary>
/// The accounts' roles in one XML file of the server's data folder ("roles.xml"), written through a
/// temporary file after every change. Role names are unique across accounts (case ignored); role
/// ids are player ids (multiples of 10). Safe codes are kept as <see cref="SafeCodeHash"/>es; a file
/// of an older server that holds the bare checksum ("safeCodeCrc") is turned into hashes when it is
/// opened. Safe for the sessions' threads.
/// </summary>
public sealed class RoleStore
{
    public const int MaxRoles = 7;
    public const string FileName = "roles.xml";

    private readonly object _gate = new();
    private readonly Dictionary<string, StoredAccount> _accounts = new(StringComparer.Ordinal);
    private readonly string? _file;
    private readonly uint _defaultSafeCodeCrc;
    private readonly int _iterations;
    private int _nextId = 10000;

    /// <summary>Opens the store in dataDir (null keeps it in memory); new accounts get the default safe code.</summary>
    public RoleStore(string? dataDir, string defaultSafeCode, int safeCodeIterations = SafeCodeHash.DefaultIterations)
    {
        _defaultSafeCodeCrc = WireValues.CRC32(defaultSafeCode);
        _iterations = safeCodeIterations;
        if (dataDir is null) return;
        Directory.CreateDirectory(dataDir);
        _file = Path.Combine(dataDir, FileName);
        IsNew = !File.Exists(_file);
        Load();
    }

    /// <summary>The data folder held no roles file when the store was opened (a first start).</summary>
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
        lock (_gate)
        {
            if (Account(account).Roles.Count > 0) return false;
            foreach (var (name, sex, level, minutes) in SampleRoles)
            {
                var (error, role) = Create(account, name, sex);
                if (error != 0 || role is null) continue;
                role.Level = level;
                role.TotalMinutes = minutes;
            }
            Save();
            return true;
        }
    }

    public StoredAccount Account(string name)
    {
        lock (_gate)
        {
            if (!_accounts.TryGetValue(name, out var a))
                _accounts[name] = a = new StoredAccount { Name = name, SafeCode = SafeCodeHash.Create(_defaultSafeCodeCrc, _iterations) };
            return a;
        }
    }

    /// <summary>A copy of the account's roles in id order and its last chosen index.</summary>
    public (List<StoredRole> Roles, int LastChoose, int PayCode, int PayDays) List(string account)
    {
        lock (_gate)
        {
            var a = Account(account);
            return ([.. a.Roles.OrderBy(r => r.Id)], a.LastChooseIndex, a.PayCode, a.PayDays);
        }
    }

    public bool NameTaken(string name)
    {
        lock (_gate)
            return _accounts.Values.Any(a => a.Roles.Any(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>Adds a role; 0 and the role, or the refusal code (a name the file cannot keep, taken name, full account).</summary>
    public (int Error, StoredRole? Role) Create(string account, string name, ERoleSex sex)
    {
        if (!IsStorableName(name)) return (RoleErrors.CreateBadName, null);
        lock (_gate)
        {
            var a = Account(account);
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
            Save();
            return (0, role);
        }
    }

    /// <summary>Removes a role of the account when the safe code's checksum matches.</summary>
    public int Delete(string account, int roleId, uint safeCodeCrc)
    {
        lock (_gate)
        {
            var a = Account(account);
            int i = a.Roles.FindIndex(r => r.Id == roleId);
            if (i < 0) return RoleErrors.DeleteNoRole;
            if (!a.SafeCode.Matches(safeCodeCrc)) return RoleErrors.DeleteBadSafeCode;
            a.Roles.RemoveAt(i);
            a.LastChooseIndex = 0;
            Save();
            return 0;
        }
    }

    /// <summary>Marks the role chosen (its index in id order) and stamps its last date; null when not the account's.</summary>
    public StoredRole? Choose(string account, int roleId)
    {
        lock (_gate)
        {
            var a = Account(account);
            var ordered = a.Roles.OrderBy(r => r.Id).ToList();
            int i = ordered.FindIndex(r => r.Id == roleId);
            if (i < 0) return null;
            a.LastChooseIndex = i;
            ordered[i].LastDate = WireValues.TimeWord(DateTime.Now);
            Save();
            return ordered[i];
        }
    }

    /// <summary>Records the map a role left the world on, so selection names it and the next start puts the role there.</summary>
    public void SetMap(int roleId, int mapId)
    {
        lock (_gate)
        {
            foreach (var a in _accounts.Values)
                foreach (var r in a.Roles)
                    if (r.Id == roleId)
                    {
                        if (r.MapId == mapId) return;
                        r.MapId = mapId;
                        Save();
                        return;
                    }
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

    // ---- file ----

    private void Load()
    {
        if (_file is null || !File.Exists(_file)) return;
        bool migrated = false;
        try
        {
            var doc = XDocument.Load(_file);
            foreach (var ae in doc.Root?.Elements("account") ?? [])
            {
                var name = (string?)ae.Attribute("name");
                if (string.IsNullOrEmpty(name) || _accounts.ContainsKey(name)) continue;
                var safeCode = ReadSafeCode(ae);
                if (safeCode is null)
                {
                    // An older file keeps the bare checksum: hash it now, and write the file without it below.
                    safeCode = SafeCodeHash.Create(UInt(ae, "safeCodeCrc", _defaultSafeCodeCrc), _iterations);
                    migrated = true;
                }
                var a = new StoredAccount
                {
                    Name = name,
                    SafeCode = safeCode,
                    LastChooseIndex = Int(ae, "lastChoose"),
                    PayCode = Int(ae, "payCode"),
                    PayDays = Int(ae, "payDays"),
                };
                foreach (var re in ae.Elements("role"))
                {
                    var r = new StoredRole
                    {
                        Id = Int(re, "id"),
                        Name = (string?)re.Attribute("name") ?? "",
                        Sex = Int(re, "sex") == 0 ? ERoleSex.ERS_Woman : ERoleSex.ERS_Man,
                        FaceID = (short)Int(re, "face", 1),
                        HairID = (short)Int(re, "hair", 1),
                        Level = Int(re, "level", 1),
                        MapId = Int(re, "map"),
                        TotalMinutes = Int(re, "minutes"),
                        LastDate = UInt(re, "lastDate", 0),
                    };
                    if (r.Id <= 0 || r.Id % 10 != 0 || r.Name.Length == 0 || a.Roles.Count >= MaxRoles) continue;
                    a.Roles.Add(r);
                    _nextId = Math.Max(_nextId, r.Id);
                }
                _accounts[name] = a;
            }
        }
        catch (Exception e) when (e is IOException or System.Xml.XmlException or UnauthorizedAccessException)
        {
            // A damaged file is kept aside rather than overwritten: nothing stored is lost.
            Console.Error.WriteLine(AtomicFile.Quarantine(_file, out var error)
                ? $"DevServer: {_file} cannot be read ({e.Message}); kept as {_file}.bad"
                : $"DevServer: {_file} cannot be read ({e.Message}) and cannot be kept aside ({error})");
            return;
        }
        if (migrated)
        {
            Save();
            Console.WriteLine($"DevServer: {_file}: safe codes are now kept as salted hashes");
        }
    }

    /// <summary>The account's stored hash; null when the element has none (an older file) or it is damaged.</summary>
    private static SafeCodeHash? ReadSafeCode(XElement ae)
    {
        var salt = (string?)ae.Attribute("safeCodeSalt");
        var hash = (string?)ae.Attribute("safeCodeHash");
        if (salt is null || hash is null) return null;
        try { return new SafeCodeHash(Convert.FromBase64String(salt), Convert.FromBase64String(hash), Int(ae, "safeCodeIterations", SafeCodeHash.DefaultIterations)); }
        catch (FormatException) { return null; }
    }

    private void Save()
    {
        if (_file is null) return;
        var root = new XElement("root");
        foreach (var a in _accounts.Values.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var ae = new XElement("account", new XAttribute("name", a.Name),
                new XAttribute("safeCodeSalt", Convert.ToBase64String(a.SafeCode.Salt)), new XAttribute("safeCodeHash", Convert.ToBase64String(a.SafeCode.Hash)),
                new XAttribute("safeCodeIterations", a.SafeCode.Iterations),
                new XAttribute("lastChoose", a.LastChooseIndex), new XAttribute("payCode", a.PayCode), new XAttribute("payDays", a.PayDays));
            foreach (var r in a.Roles)
                ae.Add(new XElement("role", new XAttribute("id", r.Id), new XAttribute("name", r.Name), new XAttribute("sex", (int)r.Sex),
                    new XAttribute("face", r.FaceID), new XAttribute("hair", r.HairID), new XAttribute("level", r.Level),
                    new XAttribute("map", r.MapId), new XAttribute("minutes", r.TotalMinutes), new XAttribute("lastDate", r.LastDate)));
            root.Add(ae);
        }
        AtomicFile.Write(_file, new XDocument(root).Save);
    }

    private static int Int(XElement e, string name, int fallback = 0) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static uint UInt(XElement e, string name, uint fallback) =>
        uint.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

/// <summary>The refusal codes the role side sends; the client shows "CreateRole_{n}", "DelRole_{n}", "SelectRole_{n}".</summary>
public static class RoleErrors
{
    public const int CreateNameTaken = 1;
    public const int CreateBadName = 2;
    public const int CreateFull = 5;
    public const int DeleteBadSafeCode = 1;
    public const int DeleteNoRole = 2;
    public const int SelectNoRole = 1;
}
