using Client.Data;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.GameFrame;

using Client.Frames;

/// <summary>Every layout the boxes look up loads, builds cleanly and has its children with the right widget types.</summary>
public sealed class BoxLayoutLintTests : ClientTest
{
    private static readonly (string Name, Type Type)[] InputChildren =
    [
        ("WndTitle_Label", typeof(UILabel)), ("commonWords_Label", typeof(UILabel)),
        ("EnterButton", typeof(UIButton)), ("CancelButton", typeof(UIButton)), ("putin_TextBox", typeof(UIInput)),
    ];

    public static TheoryData<string> Layouts => new()
    {
        MsgBox.LayoutName, MsgBoxEx.LayoutName,
        MsgInputBox.LayoutName(MsgBoxInputType.Number), MsgInputBox.LayoutName(MsgBoxInputType.Password),
        MsgInputBox.LayoutName(MsgBoxInputType.Name), MsgInputBox.LayoutName(MsgBoxInputType.Text),
    };

    private static (string Name, Type Type)[] ChildrenOf(string layout) => layout switch
    {
        MsgBox.LayoutName => [("WndTitle_Label", typeof(UILabel)), ("Content_Label", typeof(UILabel)), ("enter_Button", typeof(UIButton)), ("cancel_Button", typeof(UIButton))],
        MsgBoxEx.LayoutName => [("WndTitle_Label", typeof(UILabel)), ("commonWords_Label", typeof(UILabel)), ("CancelButton", typeof(UIButton))],
        _ => InputChildren,
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_has_the_children_its_box_looks_up(string layout)
    {
        using var f = new BoxFixture();
        var template = ResMgr.GetUIObjectAsset(layout);
        Assert.NotNull(template);
        var go = template.Instantiate(FrameRoot.UIRoot2D!.Transform);
        f.H.Frame();

        Assert.Equal(layout, go.Name);
        var panel = go.GetComponentInChildren<UIPanel>(true);
        Assert.NotNull(panel);
        foreach (var (name, type) in ChildrenOf(layout))
        {
            // The boxes find their widgets below the panel's object (first of the name wins).
            var child = panel.Transform.FindDeep(name);
            Assert.True(child != null, layout + " has no child " + name);
            Assert.True(child.GameObject.GetComponent(type) != null, layout + ": " + name + " is not a " + type.Name);
        }
        Assert.Empty(f.H.Errors);
        Assert.Empty(f.H.Warnings);
        Assert.DoesNotContain(f.Data.LogLines, l => l.Contains("Failed", StringComparison.Ordinal));
    }
}
