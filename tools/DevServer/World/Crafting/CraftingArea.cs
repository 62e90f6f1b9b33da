using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Crafting;

/// <summary>
/// The equipment work of the crafting NPCs (those whose realm row serves "craft"): one rule per
/// window (<see cref="ICraftRule"/>), each checked against the work tables the client reads, applied
/// as one save. The outcomes that are left to chance come from one seeded source, so a test that sets
/// <see cref="Dice"/> fixes them. It also sends each role its job grade, which follows its level.
/// </summary>
public sealed class CraftingArea : IServiceArea
{
    public const string Service = "craft";

    /// <summary>The rules, one per window; a new window is one more entry.</summary>
    public static readonly Func<ICraftRule>[] Rules =
    [
        () => new DecomposeRule(), () => new CustomRepairRule(), () => new GemComposeRule(),
        () => new GemRemovalRule(), () => new GemSplitRule(), () => new SagecraftRule(),
    ];

    internal GameWorld World { get; private set; } = null!;
    internal Inventory Inventory => World.Items;
    public WorkTables Tables { get; private set; } = new();
    /// <summary>The dice's seed; the world's own random source is left alone, so adding the area moves no other outcome.</summary>
    public const int Seed = 1;
    public Random Dice { get; set; } = new(Seed);

    public void Register(AreaSetup setup)
    {
        World = setup.World;
        Tables = World.Realm.Work;
        foreach (var make in Rules)
        {
            var rule = make();
            setup.Window(rule.Window).On<tagNC_DBLClick>((p, c) => rule.Run(new CraftJob(this, p), c));
        }
        World.Rules.BagUses.Add((p, slot) => Lottery.Open(new CraftJob(this, p), slot));
        setup.OnAttributes((p, v) => v.JobGrade = (byte)Math.Clamp(Tables.JobGrade(p.Info.Level), 0, byte.MaxValue));
    }

    /// <summary>Whether the NPC the request names is a crafting NPC beside the player.</summary>
    public static bool AtNpc(PlayerEntity p, int npcId) => ServiceNpc.AtHand(p, npcId, Service) != null;

    internal void Log(PlayerEntity p, string window, string why) => World.Log($"role {p.Id}: {window}: {why}; refused");
}
