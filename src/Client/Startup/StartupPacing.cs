using System.Diagnostics;
using Client.Patcher;
using Engine.Core;

namespace Client.Startup;

/// <summary>
/// How start-up spends its frames. While it has work it runs without the frame-rate cap and without
/// vertical sync (a start with nothing to download is otherwise bound by frames, not work: on a screen
/// that waits for its refresh, every one of its dozen or so frames would take a whole refresh), and its file checks and bundle loads
/// go in batches that stop once this frame's share of the work has used <see cref="FrameBudgetMs"/>,
/// so the window keeps drawing the bar between batches. While it waits on the player or on a retry
/// delay the game's own rate and sync apply; when start-up ends they come back.
/// </summary>
public static class StartupPacing
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal double FrameBudgetMs = 8;
        internal int s_SavedFrameRate;
        internal int s_SavedVSync;
        internal bool s_Active;
        internal bool s_Paused;
        internal int s_BudgetFrame = -1;
        internal long s_BudgetStart;
    }

    private static Statics S => ClientContext.Current.StartupPacing;

    /// <summary>Milliseconds of start-up work per frame before a batch yields to the next frame.</summary>
    public static double FrameBudgetMs { get => S.FrameBudgetMs; set => S.FrameBudgetMs = value; }

    private static int s_SavedFrameRate { get => S.s_SavedFrameRate; set => S.s_SavedFrameRate = value; }
    private static int s_SavedVSync { get => S.s_SavedVSync; set => S.s_SavedVSync = value; }
    private static bool s_Active { get => S.s_Active; set => S.s_Active = value; }
    private static bool s_Paused { get => S.s_Paused; set => S.s_Paused = value; }
    private static int s_BudgetFrame { get => S.s_BudgetFrame; set => S.s_BudgetFrame = value; }
    private static long s_BudgetStart { get => S.s_BudgetStart; set => S.s_BudgetStart = value; }

    /// <summary>Start-up is running without the cap (or is paused inside such a run).</summary>
    public static bool Active => s_Active;

    /// <summary>Takes the cap and the sync off for start-up, keeping the game's to give back; again is a no-op.</summary>
    public static void Begin()
    {
        if (s_Active) return;
        s_Active = true;
        s_Paused = false;
        s_SavedFrameRate = Application.TargetFrameRate;
        s_SavedVSync = QualitySettings.VSyncCount;
        Application.TargetFrameRate = UpdateFrame.PatchFrameRate;
        QualitySettings.VSyncCount = 0;
    }

    /// <summary>Waiting on the player or a retry: the game's own rate and sync until <see cref="Resume"/>.</summary>
    public static void Pause()
    {
        if (!s_Active || s_Paused) return;
        s_Paused = true;
        GiveBack();
    }

    public static void Resume()
    {
        if (!s_Active || !s_Paused) return;
        s_Paused = false;
        if (Application.TargetFrameRate != s_SavedFrameRate) return;
        Application.TargetFrameRate = UpdateFrame.PatchFrameRate;
        if (QualitySettings.VSyncCount == s_SavedVSync) QualitySettings.VSyncCount = 0;
    }

    /// <summary>Start-up is over: the game's rate and sync come back unless something else has set them since.</summary>
    public static void End()
    {
        if (!s_Active) return;
        GiveBack();
        s_Active = false;
        s_Paused = false;
    }

    // The game's rate and sync come back only while start-up's rate is still set: whatever set
    // another since (a minimised window's) keeps its own.
    private static void GiveBack()
    {
        if (Application.TargetFrameRate != UpdateFrame.PatchFrameRate) return;
        Application.TargetFrameRate = s_SavedFrameRate;
        if (QualitySettings.VSyncCount == 0) QualitySettings.VSyncCount = s_SavedVSync;
    }

    /// <summary>
    /// Whether this frame's start-up work may go on. The first call of a frame starts its count and is
    /// always true, so every frame makes progress however slow one item is.
    /// </summary>
    public static bool HasTime()
    {
        long now = Stopwatch.GetTimestamp();
        if (Time.FrameCount != s_BudgetFrame)
        {
            s_BudgetFrame = Time.FrameCount;
            s_BudgetStart = now;
            return true;
        }
        return (now - s_BudgetStart) * 1000.0 / Stopwatch.Frequency < FrameBudgetMs;
    }

    /// <summary>Forgets a run (tests, a new run in the same process) without touching the frame rate.</summary>
    internal static void Reset()
    {
        s_Active = false;
        s_Paused = false;
        s_BudgetFrame = -1;
    }
}
