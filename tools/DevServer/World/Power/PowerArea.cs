using System.Globalization;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Power;

/// <summary>
/// The roles' energy: kills earn raw points, the points reach the grades of the client's power table,
/// and the power ball's clicks (the climax window, key 1 raise, key 2 lower) choose the level within
/// the grades reached. Each change is kept in the realm database and told to the player; the level
/// itself (its aura over the role) is shown to the role and those who see it on entering and on each change.
/// </summary>
public sealed class PowerArea : IServiceArea
{
    public const int RaiseKey = 1, LowerKey = 2;
    /// <summary>Raw points (hundredths of a shown point) a kill earns unless the realm table says otherwise.</summary>
    public const int PointsPerKill = PowerTable.DefaultKillPoints;
    /// <summary>No role holds more than this many raw points.</summary>
    public const int MaxPoints = 1_000_000_000;

    private static readonly string[] MetaColumns = ["key", "value"];
    private readonly Dictionary<int, (int Points, int Level)> _kept = [];
    private GameWorld _world = null!;
    private IRealmStore _store = null!;
    private PowerTable _table = new();

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = setup.Store;
        _table = setup.Tables<PowerTable>();
        _store.Read("SELECT key, value FROM realm_meta WHERE key LIKE 'power.%'", r =>
        {
            var parts = r.GetString(1).Split(' ');
            if (int.TryParse(r.GetString(0).AsSpan(KeyPrefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int role)
                && parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int points)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                _kept[role] = (Math.Clamp(points, 0, MaxPoints), level);
            else _world.Log($"power row {r.GetString(0)} is damaged; that role starts again from no points");
        });
        setup.Window(WindowClass.WINDOW_CLIMAX).On<tagNC_Click>(OnClick);
        setup.OnEnter(Enter);
        setup.OnLeave(p => p.Parts.Detach<RolePower>());
        _world.Bus.On<CreatureKilled>(e => Gain(e.Killer, _table.KillPoints));
    }

    private const string KeyPrefix = "power.";

    public static string KeyOf(int role) => KeyPrefix + role.ToString(CultureInfo.InvariantCulture);

    private void Enter(PlayerEntity p)
    {
        // Entered again on a map change, the role keeps what it holds.
        if (p.Parts.Find<RolePower>() is { } held) { Tell(p, held); Show(p, held); return; }
        // Its row's key is made here, with the rest of what entering makes, rather than at its first kill.
        var power = p.Parts.Attach(new RolePower(KeyOf(p.Id)));
        // A role new to the realm starts with the realm's starting points.
        (power.Points, power.Level) = _kept.TryGetValue(p.Id, out var kept) ? kept : (_table.StartPoints, 0);
        // A kept level the points no longer reach (the table changed) comes down to what they reach.
        power.Level = Math.Clamp(power.Level, Math.Min(1, _table.MaxLevel(power.Points)), _table.MaxLevel(power.Points));
        Tell(p, power);
        Show(p, power);
    }

    /// <summary>Adds raw points to the role (a test or a tool may give them); the level stays as chosen.</summary>
    public void Gain(PlayerEntity p, int points)
    {
        if (p.Parts.Find<RolePower>() is not { } power || points <= 0) return;
        int before = _table.MaxLevel(power.Points);
        power.Points = (int)Math.Min((long)power.Points + points, MaxPoints);
        // A role without a grade takes the first one its points reach.
        bool first = power.Level == 0 && before == 0 && _table.MaxLevel(power.Points) > 0;
        if (first) power.Level = 1;
        Keep(p, power, _pointSaves);
        Tell(p, power);
        if (first) Show(p, power);
    }

    private void OnClick(PlayerEntity p, tagNC_Click c)
    {
        if (p.Parts.Find<RolePower>() is not { } power) return;
        if (c.Key is not (RaiseKey or LowerKey)) { _world.Log($"role {p.Id} sent power key {c.Key}; ignored"); return; }
        int max = _table.MaxLevel(power.Points);
        int level = c.Key == RaiseKey ? Math.Min(power.Level + 1, max) : Math.Max(power.Level - 1, Math.Min(1, max));
        bool changed = level != power.Level;
        if (changed)
        {
            power.Level = level;
            Keep(p, power, _levelSaves);
        }
        // Answered either way, so the ball shows what the server holds.
        Tell(p, power);
        if (changed) Show(p, power);
    }

    // Each save is an operation of its own, filled in one the writer gave back: a steady fight makes none.
    // One still queued is not in its stack, so a later save never changes what an earlier one writes.
    private readonly ReusedOps _pointSaves = Saves("power points"), _levelSaves = Saves("power level");

    private static ReusedOps Saves(string name) =>
        new(written => new RealmOp(name, RowChange.Upsert("realm_meta", MetaColumns, "", new RealmText())) { Written = written }, 256);

    private void Keep(PlayerEntity p, RolePower power, ReusedOps saves)
    {
        _kept[p.Id] = (power.Points, power.Level);
        var op = saves.Take();
        var values = op[0].Values;
        values[0] = power.Key;
        // "points level", each number formatted by itself (an interpolation boxes them until its code is optimized);
        // two numbers and a space always fit.
        Span<byte> text = stackalloc byte[32];
        power.Points.TryFormat(text, out int length, default, CultureInfo.InvariantCulture);
        text[length++] = (byte)' ';
        power.Level.TryFormat(text[length..], out int more, default, CultureInfo.InvariantCulture);
        ((RealmText)values[1]!).Set(text[..(length + more)]);
        _store.Submit(op);
    }

    // Every kill's, filled and encoded at once.
    private readonly tagNS_PowerState _state = new tagNS_PowerState().With(ServerMessage.SM_POWERSTATE);

    private void Tell(PlayerEntity p, RolePower power)
    {
        p.PowerLevel = power.Level;
        (_state.EnergyPoint, _state.EnergyLevel, _state.EnergyMaxLevel) = (power.Points, power.Level, _table.MaxLevel(power.Points));
        _world.Send(p, _state);
    }

    /// <summary>The role and those who see it are shown its level (the client's own level and the aura over it).</summary>
    private void Show(PlayerEntity p, RolePower power)
    {
        if (power.Level <= 0) return;
        _world.SendAbout(p, new tagNS_ShowPowerEffect { RoleID = p.Id, PowerLevel = power.Level }.With(ServerMessage.SM_SHOWPOWEREFFECT));
    }
}
