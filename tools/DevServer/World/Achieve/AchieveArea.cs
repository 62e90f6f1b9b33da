using System.Globalization;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Quests;
using DevServer.World.Simulation;

namespace DevServer.World.Achieve;

/// <summary>
/// Achievements counted from what the player does (monsters defeated, the level reached, quests
/// handed in), the titles they grant, and the title shown over the player's head, set as a double
/// click on the title window. Progress and the chosen title are kept by role in the realm database
/// (tables role_achieve and role_title).
/// </summary>
public sealed class AchieveArea : IServiceArea
{
    private static readonly string[] Columns = ["id", "role", "achieve", "count", "done", "date"];
    private static readonly string[] TitleColumns = ["role", "title"];

    private sealed class Progress
    {
        public int Count;
        public bool Done;
        public DateTime Date;
    }

    private GameWorld _world = null!;
    private IRealmStore _store = null!;
    private List<AchieveDef> _defs = [];
    private readonly Dictionary<int, Dictionary<int, Progress>> _progress = [];
    private readonly Dictionary<int, int> _titles = [];
    private readonly Dictionary<int, int> _levels = [];

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = setup.Store;
        _defs = setup.Tables<AchieveTable>().Defs;
        _store.Read("SELECT role, achieve, count, done, date FROM role_achieve", r =>
            Of(r.GetInt32(0))[r.GetInt32(1)] =
                new Progress { Count = r.GetInt32(2), Done = r.GetInt32(3) != 0, Date = new DateTime(r.GetInt64(4), DateTimeKind.Utc) });
        _store.Read("SELECT role, title FROM role_title", r => _titles[r.GetInt32(0)] = r.GetInt32(1));
        setup.Window(WindowClass.WINDOW_TITLE).On<tagNC_DBLClick>(SetTitle);
        setup.OnEnter(Entered);
        setup.OnLeave(p => _levels.Remove(p.Id));
        setup.OnMapTick(map => { foreach (var p in map.Players) CheckLevel(p); });
        _world.Bus.On<CreatureKilled>(e => Count(e.Killer, AchieveDef.AnyKill, e.Creature.TypeID, 1));
        _world.Bus.On<QuestHandedIn>(e => Count(e.Player, AchieveDef.QuestsDone, AchieveDef.QuestsDone, 1));
    }

    private Dictionary<int, Progress> Of(int role)
    {
        if (!_progress.TryGetValue(role, out var of)) _progress[role] = of = [];
        return of;
    }

    private void Entered(PlayerEntity p)
    {
        // A realm without achievements has nothing to tell.
        if (_defs.Count == 0) return;
        var list = new tagNS_AchieveList();
        foreach (var (id, pr) in Of(p.Id)) list.DataList.Add(Record(id, pr));
        _world.Send(p, list.With(ServerMessage.SM_ACHIEVELIST));
        SendTitles(p);
        if (_titles.TryGetValue(p.Id, out int title) && Owns(p.Id, title)) ShowTitle(p, title);
        _levels[p.Id] = p.Info.Level;
        Count(p, AchieveDef.LevelReached, AchieveDef.LevelReached, 0, level: p.Info.Level);
    }

    private void CheckLevel(PlayerEntity p)
    {
        if (!_levels.TryGetValue(p.Id, out int known) || known == p.Info.Level) return;
        _levels[p.Id] = p.Info.Level;
        Count(p, AchieveDef.LevelReached, AchieveDef.LevelReached, 0, level: p.Info.Level);
    }

    /// <summary>
    /// Adds to every unfinished achievement of either trigger (a kill's: its monster type and any kill), or
    /// sets the level reached; saves and tells the player. A kill that counts nothing allocates nothing.
    /// </summary>
    private void Count(PlayerEntity p, int trigger, int orTrigger, int add, int level = 0)
    {
        // Nothing to count, and no list of the role's to make for it.
        if (_defs.Count == 0) return;
        var mine = Of(p.Id);
        List<RowChange>? changes = null;
        bool titled = false;
        foreach (var d in _defs)
        {
            if (d.Trigger != trigger && d.Trigger != orTrigger) continue;
            if (!mine.TryGetValue(d.Id, out var pr)) pr = new Progress();
            if (pr.Done) continue;
            int count = level > 0 ? Math.Min(level, d.Count) : Math.Min(pr.Count + add, d.Count);
            if (count == pr.Count && mine.ContainsKey(d.Id)) continue;
            if (count == 0) continue;
            pr.Count = count;
            if (count >= d.Count) { pr.Done = true; pr.Date = _world.Now.ToUniversalTime(); titled |= d.Title > 0; }
            mine[d.Id] = pr;
            (changes ??= []).Add(RowChange.Upsert("role_achieve", Columns, Key(p.Id, d.Id), p.Id, d.Id, pr.Count, pr.Done ? 1 : 0, pr.Date.Ticks));
            _world.Send(p, new tagNS_AddAchieve { Data = Record(d.Id, pr) }.With(ServerMessage.SM_ADDACHIEVE));
        }
        if (changes != null) _store.Submit(new RealmOp("achievements counted", [.. changes]));
        if (titled) SendTitles(p);
    }

    private static tagAchieve Record(int id, Progress pr) =>
        new() { MainID = id, Count = pr.Count, Ticks = pr.Date, boComplete = pr.Done, boReward = false };

    private bool Owns(int role, int title) =>
        title > 0 && _defs.Exists(d => d.Title == title && _progress.TryGetValue(role, out var of) && of.TryGetValue(d.Id, out var pr) && pr.Done);

    private void SendTitles(PlayerEntity p)
    {
        var list = new tagNS_TitleList();
        foreach (var t in _defs.Where(d => d.Title > 0 && Owns(p.Id, d.Title)).Select(d => d.Title).Distinct())
            list.DataList.Add(new tagTitle { Index = t });
        _world.Send(p, list.With(ServerMessage.SM_TITLELIST));
    }

    private void SetTitle(PlayerEntity p, tagNC_DBLClick c)
    {
        int title = c.Key;
        if (title != 0 && !Owns(p.Id, title))
        {
            _world.Log($"role {p.Id} chose title {title.ToString(CultureInfo.InvariantCulture)}, which it does not own; ignored");
            return;
        }
        _titles[p.Id] = title;
        _store.Submit(new RealmOp("title chosen", [RowChange.Upsert("role_title", TitleColumns, p.Id, title)]));
        ShowTitle(p, title);
    }

    /// <summary>The player and those who see it learn its title.</summary>
    private void ShowTitle(PlayerEntity p, int title)
    {
        p.TitleID = title;
        var prop = new tagNS_ChangeRoleProperty { ID = p.Id, Guild = p.GuildID, GuildSysop = p.GuildPos, TeamID = p.TeamID, TitleID = title }.With(
            ServerMessage.SM_CHANGEPROPERTY);
        _world.Send(p, prop);
        _world.SendToViewers(p, prop);
    }

    private static string Key(int role, int achieve) =>
        role.ToString(CultureInfo.InvariantCulture) + ":" + achieve.ToString(CultureInfo.InvariantCulture);
}
