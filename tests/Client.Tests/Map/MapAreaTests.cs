/*
 * Checks how a position is resolved to a map area and what happens when the local player moves
 * between areas. Area builds a square and registers it with the map manager, while listeners turn
 * the enter, leave and change events into strings that the tests compare in order. One test calls
 * the index lookup directly; the other moves the player, calls UpdateMapArea by hand and reads the
 * events together with the fog and view distance the manager is heading for. No frames are run, so
 * a fade is seen only as its flag and target values.
 */
using System.Numerics;
using Client.Map;
using Client.Message;
using Client.Roles;
using Engine.Core;
using Engine.Scene;

namespace Client.Tests.Map;

/// <summary>The map manager's area lookup and the local player's area check, on hand-made areas.</summary>
public sealed class MapAreaTests : ClientTest, IDisposable
{
    private readonly MapMgr _map;
    private readonly LocalPlayer _lp;
    private readonly List<string> _events = [];

    public MapAreaTests()
    {
        EngineHost.CreateHeadless(out _, out _);
        // After the base constructor, so both belong to this test's own context.
        _map = MapMgr.Instance;
        // UpdateMapArea is called without a position, so the player has to be registered here for
        // the manager to follow it.
        RoleMgr.Instance.m_pLocalPlayer = _lp = new LocalPlayer();
        _map.m_gameMap = new GameMap();
        TGameMessage.AddListener<tagEnterMapAreaEvent>(GameEventType.MapEvent_EnterArea, e => _events.Add($"enter {e.eAreaType} {e.mapAreaName}"));
        TGameMessage.AddListener<tagLeaveMapAreaEvent>(GameEventType.MapEvent_LeaveArea, e => _events.Add($"leave {e.eAreaType} {e.mapAreaName}"));
        TGameMessage.AddListener<tagChangeMapAreaEvent>(GameEventType.MapEvent_ChangeArea, e => _events.Add($"change {e.eAreaType}"));
    }

    public void Dispose()
    {
        TGameMessage.RemoveThisAllListener(this);
        EngineState.Reset();
    }

    // A square area from (x0, z0) to (x1, z1), its box as the map data gives it.
    private EditorArea Area(string name, EMapArea type, byte priority, float x0, float z0, float x1, float z1, bool fog = false)
    {
        var a = new GameObject(name).AddComponent<EditorArea>();
        a.AreaType = type;
        a.ViewName = name;
        a.Priority = priority;
        a.Height = 40;
        // The corners run round the square in order, because the list is used as a polygon outline
        // and not as a set of points.
        a.Region.AddRange([new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1)]);
        a.Box = GameMap.BoxOf(a.Region, a.Height);
        if (fog)
        {
            a.DistFog = true;
            a.DistFogColor = new Vector4(255, 51, 0, 255);
            a.DistFogColorStart = 5;
            a.DistFogColorEnd = 20;
            a.DistFogColorDensity = 0.1f;
            a.ViewDist = 25;
        }
        // The area and its outline go into two lists at the same index, the outline flattened to X
        // and Z. Adding to only one would shift the pairing for later areas; the lookup's result
        // is that shared index.
        _map.m_gameMap!.m_MapRect.Add(a);
        _map.m_mapAreaRgn.Add(a.Region.Select(p => new Vector2(p.X, p.Z)).ToList());
        return a;
    }

    [Fact]
    public void The_highest_priority_wins_an_earlier_area_keeps_a_tie_and_the_type_filter_skips_the_rest()
    {
        // The trailing numbers are the indexes the areas get from the order of these calls, and
        // the expected values below refer to them.
        Area("low", EMapArea.Safe, 3, 0, 0, 10, 10);      // 0
        Area("high", EMapArea.Stall, 5, 5, 5, 15, 15);    // 1
        Area("tie", EMapArea.Guild, 5, 5, 5, 15, 15);     // 2
        Area("display", EMapArea.Display, 1, 20, 20, 30, 30); // 3
        // Half extents of the box tested around each position: one unit wide and deep, two high.
        var half = new Vector3(0.5f, 1f, 0.5f);
        (Vector3 At, EMapArea T1, EMapArea T2, int Expected)[] cases =
        [
            (new(2, 0, 2), EMapArea.None, EMapArea.None, 0),
            (new(7, 0, 7), EMapArea.None, EMapArea.None, 1),   // 3 and both 5s: the first 5
            (new(7, 0, 7), EMapArea.Safe, EMapArea.Guild, 2),  // the filter leaves the 3 and the second 5
            (new(7, 0, 7), EMapArea.Display, EMapArea.None, -1),
            (new(25, 0, 25), EMapArea.Display, EMapArea.Guild, 3),
            (new(25, 0, 25), EMapArea.Safe, EMapArea.None, -1),
            (new(7, 60, 7), EMapArea.None, EMapArea.None, -1),  // above the boxes
            (new(17, 0, 17), EMapArea.None, EMapArea.None, -1),
        ];
        // None for both types means no filter. With one type given, a None beside it admits
        // nothing more: at (25, 25) Safe/None gives -1 although the Display area is there.
        foreach (var c in cases)
            Assert.True(c.Expected == _map.GetMapAreaIndex(c.At, half, c.T1, c.T2), $"{c.At} {c.T1}/{c.T2}: expected {c.Expected}");
    }

    [Fact]
    public void Walking_from_one_area_into_the_next_changes_then_enters_and_each_step_starts_one_fog_fade()
    {
        Area("Square", EMapArea.Safe, 1, 0, 0, 10, 10);
        Area("Market", EMapArea.Stall, 1, 10, 0, 20, 10, fog: true);
        var sceneFog = new tagDistFog(new Vector4(0.5f, 0.5f, 0.5f, 1), 30, 80, 0.01f);
        // No scene is loaded here, so the fog that areas without their own fall back to is set by
        // hand.
        _map.m_SceneDistFog = _map.m_sceneFog = sceneFog;

        // Each call is one step: the position is set first, since UpdateMapArea compares the area
        // there with the one remembered from the step before.
        void At(float x, float z) { _lp.SetPos(new Vector3(x, 0, z), true); _map.UpdateMapArea(); }
        At(5, 5);
        Assert.Equal(["enter Safe Square"], _events);
        Assert.True(_map.m_bFogFading);
        Assert.Equal(sceneFog.start, _map.m_nextFog.start);   // no fog of its own: the scene's

        _events.Clear();
        At(15, 5);
        // The change event carries the type of the area being left, Safe, and comes before the
        // enter event of the new one.
        Assert.Equal(["change Safe", "enter Stall Market"], _events);
        // Area colours are given as 0 to 255 and arrive as 0 to 1: 255, 51, 0, 255 becomes 1, 0.2,
        // 0, 1.
        Assert.Equal((new Vector4(1, 0.2f, 0, 1), 5f, 20f, 0.1f), (_map.m_nextFog.color, _map.m_nextFog.start, _map.m_nextFog.end, _map.m_nextFog.density));
        Assert.Equal(25f, _map.m_viewDist);

        _events.Clear();
        At(15, 6);
        // Still inside Market, so the index is unchanged and nothing is broadcast.
        Assert.Empty(_events);
        At(40, 40);
        // With no area to go to, a leave event is sent instead of a change, the fog target returns
        // to the scene's and the index becomes -1.
        Assert.Equal(["leave Stall Market"], _events);
        Assert.Equal(sceneFog.end, _map.m_nextFog.end);
        Assert.Equal(-1, _map.m_curMapAreaIndex);
    }
}
