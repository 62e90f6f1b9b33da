/*
 * Builds a widget tree from an XML layout and checks what each element became. The text is parsed
 * into a template, instantiated under the harness root and run for two frames; widgets are then
 * looked up by object name. A log receiver and a style preset are registered globally for the
 * test, so both are removed in the finally block.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : EngineTest
{
    private const string Xml = """
        <template>
          <object name="TestFrame">
            <UIPanel Depth="7"/>
            <object name="Title"><UILabel Style="LayoutTests_Title" FontSize="30" Text="Hi"/></object>
            <object name="Opt" position="10,20,0">
              <UISprite Width="24" Height="24"/>
              <UICollider/>
              <UIToggle Group="3" StartsActive="false"/>
              <object name="Checkmark"><UISprite Width="20" Height="20"/></object>
            </object>
            <object name="Hidden" active="false"><UIButton/></object>
            <object name="Odd"><UINoSuchWidget/></object>
          </object>
        </template>
        """;

    [Fact]
    public void A_layout_builds_its_widgets_by_class_name_with_presets_and_lookups()
    {
        using var ui = new UiHarness();
        var errors = new List<string>();
        // The delegate is kept in a variable so that the same instance can be removed later. The
        // lock is there because a List cannot take messages from several threads at once.
        Log.Receiver receiver = (level, msg, _) => { if (level >= LogLevel.Error) lock (errors) errors.Add(msg); };
        Log.AddReceiver(receiver);
        // Defined before the layout is instantiated, because the label looks its preset up by name
        // while being built. The size of 26 differs from the layout's 30 to show which one wins.
        UIStyle.Define(new UIStyle("LayoutTests_Title") { Color = new Color(1, 0.5f, 0, 1), FontSize = 26 });
        try
        {
            var template = ObjectTemplateXml.Parse("TestFrame", new MemoryStream(Encoding.UTF8.GetBytes(Xml)), "testframe.xml");
            var frame = UILayout.Instantiate(template, ui.Root.Transform);
            ui.Frames(2);

            Assert.Equal("TestFrame", frame.Name);
            Assert.Same(ui.Root.Transform, frame.Transform.Parent);
            Assert.Equal(7, UILayout.Get<UIPanel>(frame, "TestFrame").Depth);
            var title = UILayout.Get<UILabel>(frame, "Title");
            Assert.Equal(30, title.FontSize);                // set after the preset: the layout wins
            Assert.Equal(0.5f, title.Color.G);               // what the layout left alone comes from the preset
            // Awake ran with the whole tree in place: the toggle found its checkmark and hid it.
            var toggle = UILayout.Get<UIToggle>(frame, "Opt");
            Assert.Same(UILayout.Get<UISprite>(frame, "Checkmark"), toggle.ActiveSprite);
            Assert.Equal(0f, toggle.ActiveSprite!.Alpha);
            // The lookup also reaches widgets on inactive objects.
            Assert.False(UILayout.Get<UIButton>(frame, "Hidden").GameObject.ActiveSelf);
            // An unknown widget class is logged with its line, class and object, and the rest of
            // the frame is still built.
            Assert.Contains(errors, e => e.Contains("TestFrame line 12") && e.Contains("UINoSuchWidget") && e.Contains("Odd"));

            var missing = Assert.Throws<InvalidOperationException>(() => UILayout.Get<UIButton>(frame, "Nope"));
            Assert.Contains("TestFrame", missing.Message);
            Assert.Contains("'Nope'", missing.Message);
            Assert.Contains("UIButton", missing.Message);
            // Here the object exists but lacks the widget, which gives a different message from a
            // missing object; TryGet answers the same case with null.
            Assert.Contains("has no UIInput", Assert.Throws<InvalidOperationException>(() => UILayout.Get<UIInput>(frame, "Title")).Message);
            Assert.Null(UILayout.TryGet<UIInput>(frame, "Title"));
        }
        finally { UIStyle.Clear(); Log.RemoveReceiver(receiver); }
    }
}
