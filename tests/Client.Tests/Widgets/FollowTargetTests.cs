using System.Numerics;
using Client.UI;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>A head title over a point of the world, with the chat bubble it keeps on the screen.</summary>
public sealed class FollowTargetTests : ClientTest, IDisposable
{
    private readonly WidgetHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_bubble_over_a_role_near_an_edge_moves_in_just_far_enough_and_goes_back_to_its_place_away_from_it()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.FieldOfView = 30;
        var node = new GameObject("npc");
        var info = new GameObject("npc_HeadInfo");
        info.Transform.SetParent(_h.Root.Transform, false);
        var bubble = new GameObject("PopLabel");
        bubble.Transform.SetParent(info.Transform, false);
        bubble.Transform.LocalPosition = new Vector3(0, 110, 0);
        var label = bubble.AddComponent<UILabel>();
        label.Width = 260; label.Height = 48;
        label.Text = "Welcome, traveller";
        var follow = info.AddComponent<UIFollowTarget>();
        follow.target = node.Transform;
        follow.KeepInView(label);
        var half = _h.Root.ActiveSize / 2;

        // Ten units ahead, a little under the top edge of the view; then at the right edge; then in the middle.
        float top = 10 * MathF.Tan(15 * MathF.PI / 180);
        var places = new[] { (new Vector3(0, top * 0.9f, 10), true), (new Vector3(top * 16 / 9 * 0.97f, 0, 10), true), (new Vector3(0, 0, 10), false) };
        foreach (var (at, pulled) in places)
        {
            node.Transform.Position = at;
            _h.Host.RunFrame();
            var r = label.WorldRect;
            Assert.True(r.X >= -half.X - 0.5f && r.Z <= half.X + 0.5f && r.Y >= -half.Y - 0.5f && r.W <= half.Y + 0.5f,
                $"the bubble at {r} leaves the screen for a role at {at}");
            var rest = info.Transform.Position + new Vector3(0, 110, 0);
            Assert.Equal(pulled, Vector3.Distance(rest, bubble.Transform.Position) > 1);
            // Pulled in, it touches the edge it came from rather than jumping further.
            if (pulled) Assert.True(MathF.Abs(r.W - half.Y) < 0.5f || MathF.Abs(r.Z - half.X) < 0.5f, $"the bubble at {r} moved further than the edge asks");
        }
    }
}
