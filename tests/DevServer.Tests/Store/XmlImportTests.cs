/*
 * Checks the one-time move of accounts and roles from the old XML files into the SQLite realm.
 * WriteFixtures lays down both files, and Start plays one server start: it opens the realm, runs
 * the import, then builds the account and role stores over it. The import has to come before the
 * stores, since the seed account is left out only when the realm already has accounts. The tests
 * then ask the stores, the folder and _log what came over and what was put aside.
 */
using DevServer.Login;
using DevServer.Roles;
using DevServer.Store;

namespace DevServer.Tests.Store;

public sealed class XmlImportTests : ServerTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-import-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];
    private string Accounts => Path.Combine(_dir, "home", "accounts.xml");
    private string Roles => Path.Combine(_dir, "data", XmlImport.RolesFileName);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    // As the server before the database wrote them: a salted hash per account (here of "player123" with 1000
    // rounds), and a roles file of the oldest form, which kept the safe code's bare checksum.
    private static readonly uint Crc = WireValues.CRC32("987654");
    /// <summary>
    /// The account "broken" has a salt and hash that are not Base64 and must be left out without
    /// stopping "player". Role 10030 repeats Alpha's name in capitals and is not expected either,
    /// which leaves 1 account and 2 roles.
    /// </summary>
    private void WriteFixtures()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Accounts)!);
        Directory.CreateDirectory(Path.GetDirectoryName(Roles)!);
        var salt = new byte[16];
        var hash = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("player123"u8.ToArray(), salt, 1000,
            System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        File.WriteAllText(Accounts, $"<accounts><account name=\"player\" salt=\"{Convert.ToBase64String(salt)}\" " +
            $"hash=\"{Convert.ToBase64String(hash)}\" iterations=\"1000\"/>" +
            "<account name=\"broken\" salt=\"***\" hash=\"***\"/></accounts>");
        File.WriteAllText(Roles, $"<root><account name=\"player\" safeCodeCrc=\"{Crc}\" lastChoose=\"1\" payCode=\"0\" payDays=\"0\">" +
            "<role id=\"10010\" name=\"Alpha\" sex=\"0\" face=\"2\" hair=\"3\" level=\"12\" map=\"2\" minutes=\"95\" lastDate=\"5\"/>" +
            "<role id=\"10020\" name=\"Beta\" sex=\"1\" face=\"1\" hair=\"1\" level=\"7\" map=\"1\" minutes=\"40\" lastDate=\"6\"/>" +
            "<role id=\"10030\" name=\"ALPHA\" sex=\"1\" level=\"1\"/></account></root>");
    }

    /// <summary>
    /// The caller owns the returned realm and must dispose it before the next Start, while both
    /// stores work on it. The low round counts keep the hashing quick.
    /// </summary>
    private RealmStore Start(out AccountStore accounts, out RoleStore roles)
    {
        var realm = RealmStore.Open(Path.Combine(_dir, "data"), _log.Add);
        XmlImport.Run(realm, Accounts, Path.Combine(_dir, "data"), "123456", safeCodeIterations: 10);
        accounts = new AccountStore(realm, "seed", "seed", iterations: 1000);
        roles = new RoleStore(realm, "123456", safeCodeIterations: 10);
        return realm;
    }

    [Fact]
    public void The_old_files_are_imported_once_and_kept_aside()
    {
        WriteFixtures();
        var rolesText = File.ReadAllText(Roles);
        using (var realm = Start(out var accounts, out var roles))
        {
            Assert.True(accounts.Verify("player", "player123"));
            Assert.False(accounts.Contains("seed")); // the realm had accounts: no seed
            Assert.False(accounts.Contains("broken"));
            var (list, last, _, _) = roles.List("player");
            // The number in the file's sex attribute decides the value here: 0 comes in as
            // ERS_Woman and 1 as ERS_Man.
            Assert.Equal([(10010, "Alpha", 12, 2, ERoleSex.ERS_Woman), (10020, "Beta", 7, 1, ERoleSex.ERS_Man)],
                list.Select(r => (r.Id, r.Name, r.Level, r.MapId, r.Sex)));
            Assert.Equal(1, last);
            Assert.False(roles.IsNew);
            // The bare checksum became a hash: the right code deletes, another does not.
            Assert.Equal(RoleErrors.DeleteBadSafeCode, roles.Delete("player", 10020, WireValues.CRC32("123456")));
            // This succeeds only because the wrong code just before left the role in place; 0
            // means deleted.
            Assert.Equal(0, roles.Delete("player", 10020, Crc));
        }
        Assert.False(File.Exists(Accounts));
        Assert.False(File.Exists(Roles));
        Assert.Equal(rolesText, File.ReadAllText(Roles + XmlImport.ImportedSuffix));
        Assert.True(File.Exists(Accounts + XmlImport.ImportedSuffix));
        // Latin-1 turns each byte into one character, so the whole binary file can be searched for
        // the checksum's digits. The realm is closed by now, so its rows are in the main file.
        Assert.DoesNotContain(Crc.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(_dir, "data", RealmStore.FileName), System.Text.Encoding.Latin1));
        Assert.Contains(_log, l => l.Contains("imported 1 accounts and 2 roles", StringComparison.Ordinal));

        // A later start: the files put back by hand are not imported over what the realm holds now.
        File.Copy(Roles + XmlImport.ImportedSuffix, Roles);
        using var again = Start(out _, out var roles2);
        // Beta was deleted in the first run, and a second import would have brought 10020 back.
        Assert.Equal([10010], roles2.List("player").Roles.Select(r => r.Id));
        // The file is moved away even when nothing is taken from it.
        Assert.False(File.Exists(Roles));
    }

    [Fact]
    public void A_damaged_roles_file_is_kept_aside_and_the_accounts_still_come_in()
    {
        WriteFixtures();
        // The text breaks off inside a tag, so the XML cannot be parsed; account "a" must not come
        // in by halves.
        File.WriteAllText(Roles, "<root><account name=\"a\"><role");
        using var realm = Start(out var accounts, out var roles);
        Assert.True(accounts.Verify("player", "player123"));
        Assert.Empty(roles.List("a").Roles);
        // A file that cannot be read gets its own suffix, apart from those that were imported.
        Assert.True(File.Exists(Roles + ".bad"));
        Assert.Contains(_log, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }
}
