/*
 * Polls the tracked operations once per frame for the host, then drops the finished ones from the
 * list.
 */
namespace Engine.Core;

internal static class AsyncOperations
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<AsyncOperation> Tracked = new();
    }

    private static Statics S => EngineState.Current.AsyncOperations;

    internal static List<AsyncOperation> Tracked => S.Tracked;

    internal static void PollAll()
    {
        var list = Tracked;
        if (list.Count == 0) return;
        // Count is read again on each turn, so an operation tracked during a Poll is polled in
        // this same pass. One that throws stays tracked unless it is done.
        for (int i = 0; i < list.Count; i++)
        {
            var op = list[i];
            if (op.IsDone) continue;
            try { op.Poll(); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Closes the gaps in place, keeping the order.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var op = list[r];
            if (op.IsDone) { op._tracked = false; continue; }
            list[w++] = op;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
