using DevServer.Roles;
using DevServer.Store;

namespace DevServer.Tests.Roles;

public sealed class RoleStoreTests : ServerTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-roles-" + Guid.NewGuid().ToString("N"));
    private RealmStore? _realm;

    public void Dispose()
    {
        _realm?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A new start of the server on the same data folder: the last one's writes are committed, its file let go.</summary>
    private RealmStore Restart()
    {
        _realm?.Dispose();
        return _realm = RealmStore.Open(_dir, _ => { });
    }

    // Not digits alone: the file's timestamps could hold any run of digits by chance.
    private const string Code = "safe-4711";

    [Fact]
    public void Roles_survive_a_restart_and_the_server_checks_names_room_and_safe_code()
    {
        var store = new RoleStore(Restart(), Code);
        Assert.Equal(0, store.Create("a", "Alpha", ERoleSex.ERS_Woman).Error);
        Assert.Equal(RoleErrors.CreateNameTaken, store.Create("b", "ALPHA", ERoleSex.ERS_Man).Error);
        for (int i = 1; i < RoleStore.MaxRoles; i++) Assert.Equal(0, store.Create("a", "Role" + i, ERoleSex.ERS_Man).Error);
        Assert.Equal(RoleErrors.CreateFull, store.Create("a", "Extra", ERoleSex.ERS_Man).Error);
        var ids = store.List("a").Roles.Select(r => r.Id).ToList();
        Assert.All(ids, id => Assert.Equal(0, id % 10));
        store.Choose("a", ids[2]);
        store.SetPlace(ids[1], 2, new System.Numerics.Vector3(10.5f, 1.25f, -3f));

        var again = new RoleStore(Restart(), "other");
        var (roles, last, _, _) = again.List("a");
        Assert.Equal(ids, roles.Select(r => r.Id));
        Assert.Equal(2, last);
        Assert.Equal(ERoleSex.ERS_Woman, roles[0].Sex);
        Assert.Equal((true, 2, 10.5f, 1.25f, -3f), (roles[1].HasPlace, roles[1].MapId, roles[1].X, roles[1].Y, roles[1].Z));
        Assert.False(roles[0].HasPlace);
        Assert.DoesNotContain(Code, File.ReadAllText(Path.Combine(_dir, RealmStore.FileName), System.Text.Encoding.Latin1));
        Assert.Equal(RoleErrors.DeleteBadSafeCode, again.Delete("a", ids[0], WireValues.CRC32("other")));
        Assert.Equal(0, again.Delete("a", ids[0], WireValues.CRC32(Code)));
        Assert.Equal(RoleErrors.DeleteNoRole, again.Delete("a", ids[0], WireValues.CRC32(Code)));
        Assert.True(again.Create("c", "Fresh", ERoleSex.ERS_Man).Role!.Id > ids.Max());

        var third = new RoleStore(Restart(), "other");
        Assert.Equal(ids.Skip(1), third.List("a").Roles.Select(r => r.Id));
        Assert.Equal(0, third.List("a").LastChoose);
    }

    [Fact]
    public void A_round_of_place_saves_is_one_operation_and_a_later_write_of_one_of_its_roles_stays_later()
    {
        var realm = Restart();
        var store = new RoleStore(realm, Code);
        for (int i = 0; i < 3; i++) Assert.Equal(0, store.Create("a", "Role" + i, ERoleSex.ERS_Man).Error);
        var ids = store.List("a").Roles.Select(r => r.Id).ToList();
        realm.Flush();
        long committed = realm.Committed;
        store.PlaceSaves(true);
        store.SetPlace(ids[0], 1, new System.Numerics.Vector3(1, 0, 1));
        store.SetPlace(ids[1], 1, new System.Numerics.Vector3(2, 0, 2));
        store.SetMap(ids[1], 3); // the role left on another map meanwhile: its place of map 1 no longer holds
        store.SetPlace(ids[2], 1, new System.Numerics.Vector3(3, 0, 3));
        store.PlaceSaves(false);
        realm.Flush();
        Assert.Equal(3, realm.Committed - committed); // the places before the map, the map, the place after it

        var roles = new RoleStore(Restart(), Code).List("a").Roles;
        Assert.Equal([(true, 1, 1f), (false, 3, 2f), (true, 1, 3f)], roles.Select(r => (r.HasPlace, r.MapId, r.X)));
    }

    [Fact]
    public void A_first_start_gives_the_account_its_sample_roles_once()
    {
        var store = new RoleStore(Restart(), "4711");
        Assert.True(store.IsNew);
        Assert.True(store.AddSampleRoles("player"));
        var roles = store.List("player").Roles;
        Assert.Equal(RoleStore.SampleRoles.Select(r => r.Name), roles.Select(r => r.Name));
        Assert.Contains(roles, r => r.Sex == ERoleSex.ERS_Woman);
        Assert.Contains(roles, r => r.Sex == ERoleSex.ERS_Man);
        Assert.All(roles, r => Assert.True(r.Level > 1));

        // A later start finds the roles: it is not new, and an account with roles gets no more.
        var again = new RoleStore(Restart(), "4711");
        Assert.False(again.IsNew);
        Assert.False(again.AddSampleRoles("player"));
        Assert.Equal(roles.Select(r => (r.Id, r.Level)), again.List("player").Roles.Select(r => (r.Id, r.Level)));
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
    [InlineData("Ab\u202Ecd", false)] // turns the rest of the line around
    [InlineData("Ab\u200B", false)] // invisible: a look-alike of "Ab"
    [InlineData("A\u2066b", false)]
    [InlineData("\uFEFFAb", false)]
    [InlineData("Ab\u00AD", false)]
    [InlineData("Al\u034Fdric", false)] // grapheme joiner
    [InlineData("\u3164Ab", false)] // Hangul fillers
    [InlineData("A\u115Fb", false)]
    [InlineData("A\u1160b", false)]
    [InlineData("Ab\uFFA0", false)]
    [InlineData("Ab\uFE0F", false)] // variation selectors
    [InlineData("Ab\U000E0100", false)]
    [InlineData("A\u180Bb", false)]
    [InlineData("<i>xx", false)] // markup and format text
    [InlineData("{0}xy", false)]
    [InlineData("[b]xy", false)]
    [InlineData("Ab>cd", false)]
    [InlineData("Ałdric", true)] // a name of its own where nothing looks like it
    public void The_server_name_rule(string name, bool ok) =>
        Assert.Equal(ok, new RoleService(new RoleStore(null, "1"), ["GM"]).IsAcceptableName(name));

    [Fact]
    public void A_name_a_reader_cannot_tell_from_a_taken_one_is_taken()
    {
        // The platform's Unicode data is what this machine's globalization runs on.
        Assert.True(NameLookAlikes.FromUnicodeData);
        var store = new RoleStore(null, "1");
        Assert.Equal(0, store.Create("a", "Aldric", ERoleSex.ERS_Man).Error);
        // Cyrillic A, l with a stroke, capital I for l, dotless i, Cyrillic i, another case, a combining stroke.
        foreach (var alike in new[] { "\u0410ldric", "A\u0142dric", "AIdric", "Aldr\u0131c", "Aldr\u0456c", "aLDRIC", "Al\u0338dric" })
        {
            Assert.True(store.NameTaken(alike), alike);
            Assert.Equal(RoleErrors.CreateNameTaken, store.Create("b", alike, ERoleSex.ERS_Man).Error);
        }
        foreach (var other in new[] { "Aldrin", "Alric", "Eldric" }) Assert.Equal(0, store.Create("b", other, ERoleSex.ERS_Man).Error);
        // A rename is held to the same rule.
        int id = store.List("b").Roles[0].Id;
        Assert.Equal(RoleErrors.CreateNameTaken, store.Rename(id, "\u0410ldric").Error);
    }

    /// <summary>Counts what the store is asked to write.</summary>
    private sealed class CountingRealm : IRealmStore
    {
        public int Ops;
        private long _serial;
        public long Submit(RealmOp op) => ++Ops;
        public long NextSerial() => ++_serial;
        public void Read(string sql, Action<Microsoft.Data.Sqlite.SqliteDataReader> row) { }
        public void Flush() { }
    }

    [Fact]
    public void A_flood_of_the_same_role_choice_writes_at_most_once_a_second_and_a_new_choice_writes_at_once()
    {
        var realm = new CountingRealm();
        var store = new RoleStore(realm, "1");
        int a = store.Create("a", "Alpha", ERoleSex.ERS_Man).Role!.Id, b = store.Create("a", "Beta", ERoleSex.ERS_Man).Role!.Id;
        int before = realm.Ops;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 500; i++) store.Choose("a", a);
        int seconds = (int)clock.Elapsed.TotalSeconds + 2;
        Assert.InRange(realm.Ops - before, 0, seconds);
        before = realm.Ops;
        store.Choose("a", b);
        Assert.Equal(before + 1, realm.Ops);
    }
}
