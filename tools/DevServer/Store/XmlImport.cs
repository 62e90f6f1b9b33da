/*
 * Moves accounts and roles from XML files into the realm database in a single operation. Run
 * collects the rows through ReadAccounts and ReadRoles, adds the done mark, submits, flushes, and
 * renames the files only if nothing was refused. Both readers share that operation and get their
 * document from Load, which gives null for an unreadable file, so they then add no rows. Invalid
 * entries are skipped one by one and do not stop the rest.
 */
using System.Globalization;
using System.Xml.Linq;
using DevServer.Login;
using DevServer.Roles;

namespace DevServer.Store;

/// <summary>
/// Brings the XML stores of an older DevServer into the realm database once: the accounts file (salted
/// password hashes) and the data folder's roles file (roles, safe-code hashes; a file that still holds
/// the bare checksum gets hashes now). Everything goes in one operation with the mark that the import
/// is done; only after it is committed are the files renamed "*.imported", so a start killed in between
/// renames them next time instead of importing twice. A damaged file is kept aside as "*.bad" and
/// the rest is imported.
/// </summary>
public static class XmlImport
{
    public const string RolesFileName = "roles.xml";
    public const string ImportedSuffix = ".imported";
    /// <summary>
    /// Key of the realm_meta row that marks the import as done. It covers both files together, not
    /// each one.
    /// </summary>
    private const string DoneKey = "xml_import";

    /// <summary>Imports what is there; returns the number of accounts and roles taken.</summary>
    public static (int Accounts, int Roles) Run(RealmStore realm, string? accountsFile, string dataDir, string defaultSafeCode,
        int safeCodeIterations = SafeCodeHash.DefaultIterations)
    {
        // A null accounts path or a missing file drops out here; with no file left, Run returns
        // without touching the database.
        var files = new[] { accountsFile, Path.Combine(dataDir, RolesFileName) }.Where(f => f != null && File.Exists(f)).Select(f => f!).ToList();
        if (files.Count == 0) return (0, 0);
        bool done = false;
        // The callback runs only if the row exists, so done stays false before the first import.
        realm.Read($"SELECT 1 FROM realm_meta WHERE key = '{DoneKey}'", _ => done = true);
        if (done)
        {
            // The rows were committed by an earlier run, so files still under their old names are
            // only renamed and their content is not read.
            foreach (var f in files) KeepAside(f, realm.Log);
            return (0, 0);
        }
        var op = new RealmOp("import xml stores");
        int accounts = 0, roles = 0;
        if (accountsFile != null && File.Exists(accountsFile)) accounts = ReadAccounts(accountsFile, op, realm.Log);
        var rolesFile = Path.Combine(dataDir, RolesFileName);
        if (File.Exists(rolesFile)) roles = ReadRoles(rolesFile, op, WireValues.CRC32(defaultSafeCode), safeCodeIterations, realm.Log);
        // The mark travels with the rows, so neither can be committed without the other. Only the
        // key's presence is tested above; the value just records the UTC time.
        op.Add(RowChange.Upsert("realm_meta", ["key", "value"], DoneKey, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        // The count must be read before Submit and compared after Flush: a refused operation shows
        // up as a higher count, not as an exception handled here.
        long refusedBefore = realm.Refused;
        realm.Submit(op);
        realm.Flush();
        if (realm.Refused != refusedBefore)
        {
            realm.Log("DevServer: the old XML stores could not be imported (see above); they are left in place and tried again at the next start");
            return (0, 0);
        }
        // Load may already have moved a damaged file away, so existence is checked again before
        // renaming.
        foreach (var f in files.Where(File.Exists)) KeepAside(f, realm.Log);
        realm.Log($"DevServer: imported {accounts} accounts and {roles} roles from the old XML stores into {realm.FilePath}");
        return (accounts, roles);
    }

    /// <summary>
    /// Call this only once the rows are committed: under its new name the file is no longer found
    /// by Run.
    /// </summary>
    private static void KeepAside(string file, Action<string> log)
    {
        var aside = file + ImportedSuffix;
        // File.Move fails if the target exists, so a free name is sought first:
        // roles.xml.imported, then roles.xml.imported-2, then -3.
        for (int n = 2; File.Exists(aside); n++) aside = $"{file}{ImportedSuffix}-{n}";
        File.Move(file, aside);
        log($"DevServer: {file} is in the realm database now; kept as {aside}");
    }

    /// <summary>
    /// Returns null for a file that cannot be opened or parsed, after trying to set it aside; other
    /// exceptions reach the caller.
    /// </summary>
    private static XDocument? Load(string file, Action<string> log)
    {
        try { return XDocument.Load(file); }
        catch (Exception e) when (e is IOException or System.Xml.XmlException or UnauthorizedAccessException)
        {
            // Kept aside rather than dropped: nothing stored is lost.
            log(AtomicFile.Quarantine(file, out var error)
                ? $"DevServer: {file} cannot be read ({e.Message}); kept as {file}.bad, not imported"
                : $"DevServer: {file} cannot be read ({e.Message}) and cannot be kept aside ({error})");
            return null;
        }
    }

    /// <summary>
    /// Adds one row per usable account to the operation and returns how many. Entries lacking a
    /// name, salt or hash are skipped silently, while broken base64 is logged.
    /// </summary>
    private static int ReadAccounts(string file, RealmOp op, Action<string> log)
    {
        var doc = Load(file, log);
        int n = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in doc?.Root?.Elements("account") ?? [])
        {
            var name = (string?)a.Attribute("name");
            var salt = (string?)a.Attribute("salt");
            var hash = (string?)a.Attribute("hash");
            // Names are compared in lower case, so "Bob" and "bob" count as one account and the
            // first in the file wins.
            if (name == null || salt == null || hash == null || !seen.Add(name.ToLowerInvariant())) continue;
            try
            {
                // Decoding happens before op.Add, so a FormatException leaves no row behind and
                // the count untouched.
                op.Add(AccountStore.Row(name, Convert.FromBase64String(salt), Convert.FromBase64String(hash), Int(a, "iterations", AccountStore.Iterations)));
                n++;
            }
            catch (FormatException) { log($"DevServer: account '{name}' in {file} is damaged and not imported"); }
        }
        return n;
    }

    /// <summary>
    /// Adds each account's row, followed by the rows of its valid roles, and returns the number of
    /// roles, not accounts. The iterations argument applies only to hashes made here; a stored hash
    /// keeps its own count.
    /// </summary>
    private static int ReadRoles(string file, RealmOp op, uint defaultCrc, int iterations, Action<string> log)
    {
        var doc = Load(file, log);
        // Role names and ids must be unique across the whole file, so these sets live outside the
        // account loop, whereas kept restarts for each account.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var ids = new HashSet<int>();
        var accounts = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var ae in doc?.Root?.Elements("account") ?? [])
        {
            var name = (string?)ae.Attribute("name");
            if (string.IsNullOrEmpty(name) || !accounts.Add(name)) continue;
            var account = new StoredAccount
            {
                Name = name,
                // An older file keeps the bare checksum: only its hash goes into the database.
                SafeCode = ReadSafeCode(ae) ?? SafeCodeHash.Create(UInt(ae, "safeCodeCrc", defaultCrc), iterations),
                LastChooseIndex = Int(ae, "lastChoose"),
                PayCode = Int(ae, "payCode"),
                PayDays = Int(ae, "payDays"),
            };
            op.Add(RoleStore.AccountRow(account));
            int kept = 0;
            foreach (var re in ae.Elements("role"))
            {
                // Missing or unreadable attributes take defaults: face, hair and level become 1,
                // the other numbers 0. A missing sex therefore reads as 0, which is woman.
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
                    PersonalSet = UInt(re, "personal", 0),
                };
                // An id must be a positive multiple of 10: 1230 passes, 1234 does not. The set
                // additions come last, so a role failing an earlier test does not reserve its id
                // or name.
                if (r.Id <= 0 || r.Id % 10 != 0 || r.Name.Length == 0 || !RoleStore.IsStorableName(r.Name) || kept >= RoleStore.MaxRoles
                    || !ids.Add(r.Id) || !names.Add(r.Name))
                {
                    log($"DevServer: role {r.Id} '{r.Name}' of '{name}' in {file} is invalid or a duplicate and not imported");
                    continue;
                }
                op.Add(RoleStore.RoleRow(name, r));
                kept++;
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Null means there is no usable stored hash, because an attribute is missing or is not base64;
    /// ReadRoles then hashes the safeCodeCrc value, or the default checksum if that is absent.
    /// </summary>
    private static SafeCodeHash? ReadSafeCode(XElement ae)
    {
        var salt = (string?)ae.Attribute("safeCodeSalt");
        var hash = (string?)ae.Attribute("safeCodeHash");
        if (salt is null || hash is null) return null;
        try
        {
            return new SafeCodeHash(Convert.FromBase64String(salt), Convert.FromBase64String(hash),
            Int(ae, "safeCodeIterations", SafeCodeHash.DefaultIterations));
        }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Missing, non-numeric and out-of-range text all give the fallback, so one bad number does not
    /// stop the import.
    /// </summary>
    private static int Int(XElement e, string name, int fallback = 0) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>
    /// Takes values beyond the int range, such as 3000000000; a negative number gives the fallback.
    /// </summary>
    private static uint UInt(XElement e, string name, uint fallback) =>
        uint.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
