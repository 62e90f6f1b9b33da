using System.Numerics;
using Client.Map;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;

namespace Client.Tests.Map;

/// <summary>Scenery on a path: it turns to each point and moves there at its speed, then goes on round.</summary>
public sealed class EditorAnimatiorTrackTests : ClientTest, IDisposable
{
    private readonly EngineHost _host;

    public EditorAnimatiorTrackTests()
    {
        _host = EngineHost.CreateHeadless(out FakeClock clock, out _);
        clock.StepMs = 100; // 0.1 s a frame: 0.5 units at the default speed
    }

    public void Dispose() => EngineState.Reset();

    [Fact]
    public void A_two_point_path_goes_back_and_forth_facing_each_point_and_never_overshoots()
    {
        var path = new GameObject("path");
        new GameObject("p0").Transform.SetParent(path.Transform, false);
        var far = new GameObject("p1").Transform;
        far.SetParent(path.Transform, false);
        far.Position = new Vector3(10, 0, 0);
        var boat = new GameObject("boat").AddComponent<EditorAnimatiorTrack>();
        boat.TrackObject = path;
        var idle = new GameObject("idle").AddComponent<EditorAnimatiorTrack>();
        idle.Transform.Position = new Vector3(3, 0, 3);

        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.RunFrame();
            xs.Add(boat.Transform.Position.X);
            if (i == 10) Assert.Equal(1f, boat.Transform.Forward.X, 3);
            if (i == 35) Assert.Equal(-1f, boat.Transform.Forward.X, 3);
        }
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(10, 0, 0)], boat.PathList);
        Assert.All(xs, x => Assert.InRange(x, 0f, 10f));
        Assert.Contains(10f, xs);
        // 20 frames of 0.5 from one end to the other, then back.
        Assert.Equal(0.5f, xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)).Max(), 3);
        Assert.True(xs[^1] < 10f && xs.LastIndexOf(10f) < xs.Count - 1);

        // Without a path object nothing moves.
        Assert.Empty(idle.PathList);
        Assert.Equal(new Vector3(3, 0, 3), idle.Transform.Position);
    }
}
