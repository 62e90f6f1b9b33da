/*
 * Drives the Start, Update and LateUpdate calls of components and carries out queued destruction.
 * Register appends a component to the lists its type needs and stores the list index in the
 * component, so Unregister can blank that slot without a search. The Run methods walk the lists by
 * index, and FlushDestroys empties the destroy queues and then closes the gaps. The stored indexes
 * must match the real positions, so a list may be reordered or shortened only by code that
 * rewrites them, and not during a walk.
 */
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// The live component lists the frame loop walks. Removal leaves a null slot that is compacted at
/// the end of the frame, so components may be added or destroyed while a list is being walked.
/// </summary>
internal static class World
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Component?> Updaters = new(1024);
        internal readonly List<Component?> LateUpdaters = new(256);
        internal readonly List<Component> PendingStart = new(256);
        internal readonly List<EngineObject> PendingDestroy = new(64);
        internal readonly List<(EngineObject Obj, double Due)> DelayedDestroy = new();
        /// <summary>
        /// Set when a slot is blanked, so that Compact can skip both lists when nothing was
        /// removed.
        /// </summary>
        internal bool _holes;
    }

    private static Statics S => EngineState.Current.World;

    internal static List<Component?> Updaters => S.Updaters;
    internal static List<Component?> LateUpdaters => S.LateUpdaters;
    internal static List<Component> PendingStart => S.PendingStart;
    internal static List<EngineObject> PendingDestroy => S.PendingDestroy;
    internal static List<(EngineObject Obj, double Due)> DelayedDestroy => S.DelayedDestroy;
    private static bool _holes { get => S._holes; set => S._holes = value; }

    /// <summary>
    /// Expects a component that is not registered yet: a second call would overwrite the stored
    /// slot and leave the first entry unreachable by Unregister.
    /// </summary>
    internal static void Register(Component c)
    {
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) { c._updateSlot = Updaters.Count; Updaters.Add(c); }
        if (info.HasLateUpdate) { c._lateSlot = LateUpdaters.Count; LateUpdaters.Add(c); }
    }

    /// <summary>
    /// A slot of -1 means "not in that list", which makes a repeated call harmless.
    /// </summary>
    internal static void Unregister(Component c)
    {
        if (c._updateSlot >= 0) { Updaters[c._updateSlot] = null; c._updateSlot = -1; _holes = true; }
        if (c._lateSlot >= 0) { LateUpdaters[c._lateSlot] = null; c._lateSlot = -1; _holes = true; }
    }

    internal static void RunStarts()
    {
        // Components queued by a Start call land beyond n, survive the RemoveRange below and wait
        // for the next call.
        int n = PendingStart.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = PendingStart[i];
            c._startQueued = false;
            // Disabled again before its first frame: Start waits for the next OnEnable.
            if (c._destroyed || c._started || !c._enabledState) continue;
            // Set before the call, so a Start that throws is not retried and the component still
            // gets its updates.
            c._started = true;
            try { c.CallStart(); }
            catch (Exception e) { Log.Exception(e); }
        }
        PendingStart.RemoveRange(0, n);
    }

    internal static void RunUpdates()
    {
        var list = Updaters;
        // The count is fixed up front, so a component added during the walk gets its first update
        // in a later one.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c._started || !c._enabledState) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RunLateUpdates()
    {
        var list = LateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c._started || !c._enabledState) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void FlushDestroys()
    {
        if (DelayedDestroy.Count > 0)
        {
            double now = Time.ScaledTime;
            // Walks backwards because RemoveAt shifts only the entries already visited.
            for (int i = DelayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = DelayedDestroy[i];
                if (obj._destroyed) { DelayedDestroy.RemoveAt(i); continue; }
                // The small tolerance absorbs rounding: an entry due at 2.0 goes when now is
                // 1.9999995.
                if (now + 1e-6 >= due) { DelayedDestroy.RemoveAt(i); EngineObject.Destroy(obj); }
            }
        }
        // OnDestroy may destroy more objects; those are handled in this same pass.
        for (int i = 0; i < PendingDestroy.Count; i++)
        {
            var obj = PendingDestroy[i];
            obj._destroyPending = false;
            EngineObject.DestroyImmediate(obj);
        }
        PendingDestroy.Clear();
        Compact();
    }

    internal static void Compact()
    {
        if (!_holes) return;
        _holes = false;
        CompactList(Updaters, late: false);
        CompactList(LateUpdaters, late: true);
    }

    private static void CompactList(List<Component?> list, bool late)
    {
        // Keeps the order while closing gaps: [A, null, B] becomes [A, B], B's stored slot changes
        // from 2 to 1, and the one leftover entry is cut off.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (late) c._lateSlot = w; else c._updateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
