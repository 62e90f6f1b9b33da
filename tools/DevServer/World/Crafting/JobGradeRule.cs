using DevServer.World.Areas;

namespace DevServer.World.Crafting;

/// <summary>
/// Job grade (window 34): raises the role's job grade by one for the first material of the next
/// grade's row (the one the window shows). The window names no NPC, so a crafter must stand beside
/// the role. The new grade is saved with the material's take and sent in the role's attributes; the
/// window closes itself and hears no answer.
/// </summary>
public sealed class JobGradeRule : ICraftRule
{
    public WindowClass Window => WindowClass.WINDOW_JOBGRADE;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        const string W = "job grade";
        if (ServiceNpc.Keeping(job.Player, CraftingArea.Service) is null) { job.Log(W, "no crafter stands beside it"); return; }
        int next = job.JobGrade + 1;
        if (job.Tables.Job(next) is not { Materials.Count: > 0 } row) { job.Log(W, $"grade {next} has no row with a material"); return; }
        var m = row.Materials[0];
        job.Take(m.TypeId, m.Count);
        job.Area.RaiseGrade(job, next);
        if (job.Commit(W) is { } refused) { job.Log(W, refused.Why); return; }
        job.Area.SendAttributes(job.Player);
    }
}
