/*
 * Instantiates the quest tracking, shortcut bar and chat layouts together at three resolutions,
 * steps the stage, and compares world rectangles. Widgets are looked up by name under the 2D root,
 * so a renamed one throws instead of being skipped.
 */
using Client.Frames;
using Engine.UI;

namespace Client.Tests.Hud;

/// <summary>The standing HUD panels keep out of each other's way on the common screen shapes.</summary>
public sealed class HudPlacementTests : ClientTest, IDisposable
{
    private readonly HudHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_quest_tracking_panel_covers_no_window_button_nor_the_chat(int width, int height)
    {
        // The resolution is set before the layouts exist, so they are created and stepped at the
        // size under test.
        Engine.Core.Screen.SetResolution(width, height, false);
        foreach (var layout in new[] { "QuestTrack_Container", "ShortCutBar_Container", "ChatArea_Container" })
            Assert.NotNull(FrameRoot.InstantiateLayout(layout));
        for (int i = 0; i < 3; i++) _h.Frame();
        static System.Numerics.Vector4 Rect(string name) =>
            HudHarness.Find(name).GetComponent<UIWidget>()!.WorldRect;
        var panel = Rect("tt_Back");
        foreach (var other in new[] { "item_Toggle", "skill_Toggle", "social_Toggle", "guild_Toggle", "quest_Toggle", "chatInfoBg_Sprite" })
        {
            var r = Rect(other);
            // The comparisons are strict, so rectangles that only share an edge do not count as
            // overlapping.
            bool overlap = panel.X < r.Z && r.X < panel.Z && panel.Y < r.W && r.Y < panel.W;
            Assert.False(overlap, $"at {width}x{height} the tracking panel {panel} covers {other} {r}");
        }
    }
}
