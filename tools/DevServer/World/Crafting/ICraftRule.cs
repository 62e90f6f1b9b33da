namespace DevServer.World.Crafting;

/// <summary>
/// The rules of one crafting window: the window class whose double click it takes, and what that
/// request does. A rule plans its work on the <see cref="CraftJob"/> it is handed and commits it; what
/// it answers is its own (some windows hear only the item messages).
/// </summary>
public interface ICraftRule
{
    WindowClass Window { get; }

    void Run(CraftJob job, tagNC_DBLClick cmd);
}
