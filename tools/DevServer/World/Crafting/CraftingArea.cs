using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Crafting;

/// <summary>
/// The equipment work of the crafting NPCs (those whose realm row serves "craft"): one rule per
/// window (<see cref="ICraftRule"/>), each checked against the work tables the client reads, applied
/// as one save. The outcomes that are left to chance come from one seeded source, so a test that sets
/// <see cref="Dice"/> fixes them. It also sends each role its job grade: the one its level
/// gives, or the higher one it raised itself to at the job-grade window (table role_job).
/// </summary>
public sealed class CraftingArea : IServiceArea
{
    public const string Service = "craft";

    /// <summary>The rules, one per window; a new window is one more entry.</summary>
    public static readonly Func<ICraftRule>[] Rules =
    [
        () => new DecomposeRule(), () => new CustomRepairRule(), () => new GemComposeRule(),
        () => new GemRemovalRule(), () => new GemSplitRule(), () => new SagecraftRule(),
        () => new MaterialComposeRule(), () => new QuenchRule(), () => new RecastRule(), () => new TransEquipRule(),
        () => new JobGradeRule(),
    ];

    internal static readonly string[] JobColumns = ["role", "grade"];
    private readonly Dictionary<int, int> _grades = [];

    internal GameWorld World { get; private set; } = null!;
    internal Inventory Inventory => World.Items;
    public WorkTables Tables { get; private set; } = new();
    /// <summary>The dice's seed; the world's own random source is left alone, so adding the area moves no other outcome.</summary>
    public const int Seed = 1;
    public Random Dice { get; set; } = new(Seed);

    public void Register(AreaSetup setup)
    {
        World = setup.World;
        Tables = setup.Tables<WorkTables>();
        setup.Store.Read("SELECT role, grade FROM role_job", r => _grades[r.GetInt32(0)] = r.GetInt32(1));
        foreach (var make in Rules)
        {
            var rule = make();
            setup.Window(rule.Window).On<tagNC_DBLClick>((p, c) => rule.Run(new CraftJob(this, p), c));
        }
        World.Rules.BagUses.Add((p, slot) => Lottery.Open(new CraftJob(this, p), slot));
        setup.OnAttributes((p, v) => v.JobGrade = (byte)Math.Clamp(JobGrade(p), 0, byte.MaxValue));
    }

    /// <summary>The role's job grade: its level's, or the one it raised itself to when that is higher.</summary>
    public int JobGrade(PlayerEntity p) => Math.Max(Tables.JobGrade(p.Info.Level), _grades.GetValueOrDefault(p.Id));

    /// <summary>Raises the role's job grade as part of the job's save.</summary>
    internal void RaiseGrade(CraftJob job, int grade) =>
        job.Also(Store.RowChange.Upsert("role_job", JobColumns, job.Player.Id, grade), () => _grades[job.Player.Id] = grade);

    internal void SendAttributes(PlayerEntity p) => World.Send(p, World.Msg.AttribValuesRecord(p));

    /// <summary>Whether the NPC the request names is a crafting NPC beside the player.</summary>
    public static bool AtNpc(PlayerEntity p, int npcId) => ServiceNpc.AtHand(p, npcId, Service) != null;

    internal void Log(PlayerEntity p, string window, string why) => World.Log($"role {p.Id}: {window}: {why}; refused");
}
