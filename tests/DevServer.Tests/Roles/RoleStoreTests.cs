using DevServer.Roles;

namespace DevServer.Tests.Roles;

public sealed class RoleStoreTests : ServerTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-roles-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Roles_survive_a_restart_and_the_server_checks_names_room_and_safe_code()
    {
        var store = new RoleStore(_dir, "4711");
        Assert.Equal(0, store.Create("a", "Alpha", ERoleSex.ERS_Woman).Error);
        Assert.Equal(RoleErrors.CreateNameTaken, store.Create("b", "ALPHA", ERoleSex.ERS_Man).Error);
        for (int i = 1; i < RoleStore.MaxRoles; i++) Assert.Equal(0, store.Create("a", "Role" + i, ERoleSex.ERS_Man).Error);
        Assert.Equal(RoleErrors.CreateFull, store.Create("a", "Extra", ERoleSex.ERS_Man).Error);
        var ids = store.List("a").Roles.Select(r => r.Id).ToList();
        Assert.All(ids, id => Assert.Equal(0, id % 10));
        store.Choose("a", ids[2]);

        var again = new RoleStore(_dir, "other");
        var (roles, last, _, _) = again.List("a");
        Assert.Equal(ids, roles.Select(r => r.Id));
        Assert.Equal(2, last);
        Assert.Equal(ERoleSex.ERS_Woman, roles[0].Sex);
        Assert.DoesNotContain("4711", File.ReadAllText(Path.Combine(_dir, RoleStore.FileName)));
        Assert.Equal(RoleErrors.DeleteBadSafeCode, again.Delete("a", ids[0], WireValues.CRC32("other")));
        Assert.Equal(0, again.Delete("a", ids[0], WireValues.CRC32("4711")));
        Assert.Equal(RoleErrors.DeleteNoRole, again.Delete("a", ids[0], WireValues.CRC32("4711")));
        Assert.True(again.Create("c", "Fresh", ERoleSex.ERS_Man).Role!.Id > ids.Max());
    }

    [Fact]
    public void A_first_start_gives_the_account_its_sample_roles_once()
    {
        var store = new RoleStore(_dir, "4711");
        Assert.True(store.IsNew);
        Assert.True(store.AddSampleRoles("player"));
        var roles = store.List("player").Roles;
        Assert.Equal(RoleStore.SampleRoles.Select(r => r.Name), roles.Select(r => r.Name));
        Assert.Contains(roles, r => r.Sex == ERoleSex.ERS_Woman);
        Assert.Contains(roles, r => r.Sex == ERoleSex.ERS_Man);
        Assert.All(roles, r => Assert.True(r.Level > 1));

        // A later start finds the file: it is not new, and an account with roles gets no more.
        var again = new RoleStore(_dir, "4711");
        Assert.False(again.IsNew);
        Assert.False(again.AddSampleRoles("player"));
        Assert.Equal(roles.Select(r => (r.Id, r.Level)), again.List("player").Roles.Select(r => (r.Id, r.Level)));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, RoleStore.FileName);
        File.WriteAllText(file, "<root><account name=\"a\"><role");
        var store = new RoleStore(_dir, "1");
        Assert.Empty(store.List("a").Roles);
        Assert.True(File.Exists(file + ".bad"));
    }

    [Fact]
    public void Safe_codes_are_kept_as_salted_hashes_and_an_old_file_is_migrated_on_load()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, RoleStore.FileName);
        uint crc = WireValues.CRC32("987654");
        // As an older server wrote it: the bare checksum of the code.
        File.WriteAllText(file, $"<root><account name=\"a\" safeCodeCrc=\"{crc}\" lastChoose=\"0\" payCode=\"0\" payDays=\"0\">" +
            "<role id=\"10010\" name=\"Alpha\" sex=\"1\" face=\"1\" hair=\"1\" level=\"3\" map=\"1\" minutes=\"5\" lastDate=\"0\"/></account></root>");

        var store = new RoleStore(_dir, "4711", safeCodeIterations: 10);
        store.Create("b", "Beta", ERoleSex.ERS_Man);
        var text = File.ReadAllText(file);
        Assert.DoesNotContain("safeCodeCrc", text);
        Assert.DoesNotContain(crc.ToString(), text);
        Assert.DoesNotContain(WireValues.CRC32("4711").ToString(), text);
        var salts = System.Xml.Linq.XDocument.Parse(text).Root!.Elements("account").Select(a => (string)a.Attribute("safeCodeSalt")!).ToList();
        Assert.Equal(2, salts.Distinct().Count());

        var again = new RoleStore(_dir, "4711", safeCodeIterations: 10);
        Assert.Equal(RoleErrors.DeleteBadSafeCode, again.Delete("a", 10010, WireValues.CRC32("4711")));
        Assert.Equal(0, again.Delete("a", 10010, crc));
        int beta = again.List("b").Roles.Single().Id;
        Assert.Equal(0, again.Delete("b", beta, WireValues.CRC32("4711")));
    }

    [Theory]
    [InlineData("Delta", true)]
    [InlineData("勇敢的骑士", true)]
    [InlineData("a", false)]
    [InlineData("Seventh", false)]
    [InlineData("9lives", false)]
    [InlineData("GM", false)]
    [InlineData("a b", false)]
    [InlineData("Ab\uFFFF", false)]
    [InlineData("Ab\U0001F600", true)]
    public void The_server_name_rule(string name, bool ok) =>
        Assert.Equal(ok, new RoleService(new RoleStore(null, "1"), ["GM"]).IsAcceptableName(name));
}
