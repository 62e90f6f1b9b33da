/*
 * Opens a box for each layout name and fails if the layout can't be loaded, a child lookup misses,
 * or anything is logged as a warning or an error. Layouts supplies the names and Open turns a name
 * back into the box that uses it. The theory first loads the layout by itself, then opens it
 * through its box and runs one frame before reading the logs.
 */
using Client.Message;

namespace Client.Tests.GameFrame;

using Client.Frames;

/// <summary>Every layout the boxes look up loads, builds cleanly and has every child its box requires.</summary>
public sealed class BoxLayoutLintTests : ClientTest
{
    public static TheoryData<string> Layouts => new()
    {
        MsgBox.LayoutName, MsgBoxEx.LayoutName,
        MsgInputBox.LayoutName(MsgBoxInputType.Number), MsgInputBox.LayoutName(MsgBoxInputType.Password),
        MsgInputBox.LayoutName(MsgBoxInputType.Name), MsgInputBox.LayoutName(MsgBoxInputType.Text),
    };

    /// <summary>Builds the box whose layout this is, as its openers do.</summary>
    private static GameMsgFrame Open(string layout)
    {
        var mgr = FrameHarness.Mgr;
        switch (layout)
        {
            case MsgBox.LayoutName:
                var box = mgr.CreateObj<MsgBox>(GameMsgFrameType.UseItemCheck);
                box.Initialize(new MsgBoxParams());
                return box;
            case MsgBoxEx.LayoutName:
                var notice = mgr.CreateObj<MsgBoxEx>(GameMsgFrameType.DisconnectServer);
                notice.Initialize("", "", GameEventType.MBCB_DisconnectServer, MsgBoxFlag.OK, false);
                return notice;
            default:
                // Single turns LayoutName round and throws unless exactly one input type gives
                // this name. A new type that falls back to the Text layout would therefore fail
                // here.
                var input = Enum.GetValues<MsgBoxInputType>().Single(i => MsgInputBox.LayoutName(i) == layout);
                var ask = mgr.CreateObj<MsgInputBox>(GameMsgFrameType.ItemNumber);
                ask.Initialize(new MsgBoxParams { eInput = input });
                return ask;
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_has_the_children_its_box_looks_up(string layout)
    {
        using var f = new BoxFixture();
        var template = ResMgr.GetUIObjectAsset(layout);
        Assert.NotNull(template);
        Assert.Equal(layout, template.Instantiate(FrameRoot.UIRoot2D!.Transform).Name);

        var box = Open(layout);
        // Runs one update with the box open, so faults that appear only then are in the logs read
        // below.
        f.H.Frame();
        Assert.NotNull(box.View);
        Assert.Empty(FrameHarness.Mgr.LayoutMisses.All);
        Assert.Empty(f.H.Errors);
        Assert.Empty(f.H.Warnings);
        Assert.DoesNotContain(f.Data.LogLines, l => l.Contains("Failed", StringComparison.Ordinal));
    }
}
