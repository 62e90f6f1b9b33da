using System.Numerics;
using DevServer.World.Simulation;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A play-through of one real desktop client at the town's NPC services: the player enters by the
/// smith, facing north, with the NPCs' names shown and nothing idling or blowing in the world; the
/// services open from the NPCs' talk and their windows answer retried gestures.
/// </summary>
public abstract class SmithPlayThrough(ITestOutputHelper output, TimeSpan budget) : ClientTest, IDisposable
{
    private static readonly Vector3 Entry = new(34, 0, 27);
    private protected readonly DesktopSession _session = new(output, budget);

    public void Dispose()
    {
        _session.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the server and the client and enters the world by the smith; returns the pictures' folder artifacts/NAME.</summary>
    private protected string EnterBySmith(string pictures, int width = 1280, int height = 720)
    {
        var rules = new WorldRules { IdleTicks = 1_000_000, WeatherEveryTicks = 0, EffectEveryTicks = 0 };
        string shots = _session.Start(pictures, width, height, rules: rules, realm: realm =>
        {
            realm.Maps[1].Entry = Entry;
            realm.Maps[1].EntryFace = Vector3.UnitZ;
        });
        NpcTalk.ShowNames(_session);
        _session.EnterWorld();
        return shots;
    }

    private protected static string? Slot(UiReportFile r, string window, string slot) => r.TextInside(window, slot);

    private protected UiReportFile Service(string npc, string row, Func<UiReportFile, bool> done, string what) =>
        NpcTalk.Service(_session, npc, row, done, what);

    private protected UiReportFile ClickUntil(string window, string control, Func<UiReportFile, bool> done, string what) =>
        PointerSteps.ClickUntil(_session, window, control, done, what);

    private protected void Hold(int x, int y) => PointerSteps.Hold(_session, x, y);

    private protected UiReportFile Until(Func<UiReportFile, (int, int, int, int)?> where, Action<int, int> act, Func<UiReportFile, bool> done, string what) =>
        PointerSteps.Until(_session, where, act, done, what);
}
