using System.Globalization;
using DevServer.Store;

namespace DevServer.World.Quests;

/// <summary>
/// The roles' quests in the realm database (table role_quests, one row per role and quest): open
/// quests with their progress, done quests with their count and day. Each change is one operation of
/// the realm's writer; a hand-in's rows go into the same operation as its reward items.
/// </summary>
public sealed class QuestStore
{
    private static readonly string[] Columns = ["id", "role", "quest", "done", "progress", "times", "day", "date"];
    private readonly IRealmStore? _realm;

    public QuestStore(IRealmStore? realm) => _realm = realm;

    private static string Key(int role, int quest) => role.ToString(CultureInfo.InvariantCulture) + ":" + quest.ToString(CultureInfo.InvariantCulture);

    public RoleQuests Load(int role)
    {
        var quests = new RoleQuests();
        if (_realm is null) return quests;
        _realm.Flush();
        _realm.Read($"SELECT quest, done, progress, times, day, date FROM role_quests WHERE role = {role.ToString(CultureInfo.InvariantCulture)}", r =>
        {
            int id = r.GetInt32(0);
            if (r.GetInt32(1) == 0) quests.Open[id] = OpenQuest.Parse(id, r.GetString(2));
            else quests.Done[id] = new DoneQuest { Id = id, Times = r.GetInt32(3), Day = r.GetInt32(4), Date = unchecked((uint)r.GetInt64(5)) };
        });
        return quests;
    }

    public static RowChange Row(int role, OpenQuest q) =>
        RowChange.Upsert("role_quests", Columns, Key(role, q.Id), role, q.Id, 0, q.Progress(), 0, 0, 0L);

    public static RowChange Row(int role, DoneQuest d) =>
        RowChange.Upsert("role_quests", Columns, Key(role, d.Id), role, d.Id, 1, "", d.Times, d.Day, (long)d.Date);

    public static RowChange Delete(int role, int quest) => RowChange.Delete("role_quests", "id", Key(role, quest));

    public void Submit(string name, params RowChange[] changes)
    {
        if (_realm is null || changes.Length == 0) return;
        _realm.Submit(new RealmOp(name, changes));
    }
}
