/*
 * Checks what the input box sends for each input type and how it holds numbers within limits. Open
 * creates and fills a box, the tests type, press keys or call the keypad handlers, and _answers
 * captures the payload. Number boxes answer in nInputNum and the others in strInputName, while
 * Cancel fills neither.
 */
using Client.Message;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.GameFrame;

using Client.Frames;

public sealed class MsgInputBoxTests : ClientTest, IDisposable
{
    private const GameEventType Answer = GameEventType.MBCB_ItemNumber;

    private readonly BoxFixture _f = new();
    private readonly EventRecorder<tagMsgInputBoxEvent> _answers = new(Answer);

    public void Dispose()
    {
        _answers.Dispose();
        _f.Dispose();
    }

    private static GameFrameMgr Mgr => GameFrameMgr.Instance;
    private FrameHarness H => _f.H;

    /// <summary>
    /// Opening the same kind again gives back the open box, so a test that needs two boxes at once
    /// passes another kind.
    /// </summary>
    private static MsgInputBox Open(MsgBoxInputType input, int min = 0, int max = 100000, string def = "", GameMsgFrameType kind = GameMsgFrameType.ItemNumber)
    {
        var box = Mgr.CreateObj<MsgInputBox>(kind);
        box.Initialize(new MsgBoxParams { szEvent = Answer, szText = "How many?", eInput = input, nMinValue = min, nMaxValue = max, szDefault = def });
        return box;
    }

    private static GameObject Child(GameMsgFrame box, string name) => box.WindowObject!.Transform.FindDeep(name)!.GameObject;

    /// <summary>
    /// Fails on no answer or on several, so each use also checks that the box answered once.
    /// </summary>
    private tagMsgInputBoxEvent Single() => Assert.Single(_answers.Seen).Payload;

    /// <summary>
    /// The value 9 is not a defined type and falls back to the Text layout.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxInputType.Number, "Common4_Wnd_Container")]
    [InlineData(MsgBoxInputType.Password, "Common5_Wnd_Container")]
    [InlineData(MsgBoxInputType.Name, "Common3_Wnd_Container")]
    [InlineData(MsgBoxInputType.Text, "Common2_Wnd_Container")]
    [InlineData((MsgBoxInputType)9, "Common2_Wnd_Container")]
    public void Each_input_type_has_its_layout(MsgBoxInputType input, string layout) =>
        Assert.Equal(layout, MsgInputBox.LayoutName(input));

    [Fact]
    public void Typed_number_answers_on_OK_held_to_the_maximum()
    {
        var box = Open(MsgBoxInputType.Number, max: 5000000);
        // The requested 5000000 is lowered to MaxNumber.
        Assert.Equal(MsgInputBox.MaxNumber, box.Input!.MaxValue);
        Assert.Equal("How many?", Child(box, "commonWords_Label").GetComponent<UILabel>()!.Text);

        H.Click(Child(box, "putin_TextBox"));
        H.Type("12a3");
        // The letter is dropped as it is typed.
        Assert.Equal("123", box.Input.Value);
        H.Type("9999999");
        H.Click(Child(box, "EnterButton"));

        // The digits typed after 123 take the value past the limit, so the answer is 1000000.
        var e = Single();
        Assert.Equal((MsgBoxFlag.OK, MsgBoxInputType.Number, 1000000, ""), (e.eResult, e.eInputType, e.nInputNum, e.strInputName));
        Assert.Equal(0, Mgr.MessageBoxCount);
    }

    [Fact]
    public void Enter_in_the_input_answers_OK_and_page_keys_set_one_or_the_maximum()
    {
        using var global = new EventRecorder<tagGameEvent>(GameEventType.GlobalKeyboardEvent);
        var box = Open(MsgBoxInputType.Number, min: 1, max: 250, def: "30");
        H.Click(Child(box, "putin_TextBox"));
        H.Key(KeyCode.PageUp);
        Assert.Equal(250, box.Input!.Number);
        H.Key(KeyCode.PageDown);
        Assert.Equal(1, box.Input.Number);
        H.Key(KeyCode.Return);

        Assert.Equal((MsgBoxFlag.OK, 1), (Single().eResult, Single().nInputNum));
        // The input consumed Enter, so the key that closed the box didn't also become the global
        // event.
        Assert.Empty(global.Seen);
    }

    [Fact]
    public void A_negative_limit_leaves_the_input_limit_of_a_reused_box()
    {
        var box = Open(MsgBoxInputType.Number, min: 5, max: 250);
        var again = Open(MsgBoxInputType.Number, min: -1, max: -1, def: "999");
        Assert.Same(box, again);
        Assert.Equal((5, 250), (box.Input!.MinValue, box.Input.MaxValue));
        // The limits 5 and 250 from the first opening still apply, so the default of 999 is held
        // to 250.
        Assert.Equal(250, box.Input.Number);
    }

    /// <summary>
    /// Each row gives the operation, starting number, key label and expected number, with a maximum
    /// of 250. A digit is appended, so 3 and 7 give 37, while 30 and 7 give 307, held to 250. A
    /// label that is no digit counts as 0, so 3 becomes 30. Del drops the last digit, and a single
    /// digit becomes 0.
    /// </summary>
    public static TheoryData<string, int, string, int> KeypadCases => new()
    {
        { "digit 7", 30, "7", 250 },
        { "digit 7", 3, "7", 37 },
        { "digit x", 3, "x", 30 },
        { "0", 12, "", 120 },
        { "00", 2, "", 200 },
        { "00", 3, "", 250 },
        { "Del", 7, "", 0 },
        { "Del", 123, "", 12 },
        { "Max", 4, "", 250 },
        { "Clear", 44, "", 0 },
    };

    [Theory]
    [MemberData(nameof(KeypadCases))]
    public void Keypad_edits_the_number_within_the_maximum(string op, int start, string label, int expected)
    {
        var box = Open(MsgBoxInputType.Number, max: 250, def: start.ToString());
        var key = new GameObject("Key_Button");
        key.AddComponent<UIButton>();
        var text = new GameObject("Label");
        text.Transform.SetParent(key.Transform, false);
        text.AddComponent<UILabel>().Text = label;

        switch (op)
        {
            case "0": box.OnNumber0Click(key); break;
            case "00": box.OnNumber00Click(key); break;
            case "Del": box.OnDelClick(key); break;
            case "Max": box.OnMaxClick(key); break;
            case "Clear": box.OnClearClick(key); break;
            // Both digit rows end here. The digit comes from the key's Label child, not from the
            // operation text.
            default: box.OnNumberClick(key); break;
        }
        Assert.Equal(expected, box.Input!.Number);
    }

    /// <summary>
    /// Name inputs drop the space and the exclamation mark, while Text and Password keep what was
    /// typed.
    /// </summary>
    [Theory]
    [InlineData(MsgBoxInputType.Text, "hello world!", "hello world!")]
    [InlineData(MsgBoxInputType.Name, "Li Lei_2!", "LiLei_2")]
    [InlineData(MsgBoxInputType.Password, "s3cret pw", "s3cret pw")]
    public void Text_inputs_answer_their_text_on_OK(MsgBoxInputType input, string typed, string expected)
    {
        var box = Open(input);
        H.Click(Child(box, "putin_TextBox"));
        H.Type(typed);
        // Only the label is masked, as the answer still carries the typed text.
        if (input == MsgBoxInputType.Password)
            Assert.Equal('*', Child(box, "putin_TextBox").GetComponentInChildren<UILabel>(true)!.PasswordChar);
        H.Click(Child(box, "EnterButton"));

        var e = Single();
        Assert.Equal((MsgBoxFlag.OK, input, 0, expected), (e.eResult, e.eInputType, e.nInputNum, e.strInputName));
    }

    [Fact]
    public void Cancel_carries_only_the_result()
    {
        var box = Open(MsgBoxInputType.Text, def: "draft");
        H.Click(Child(box, "CancelButton"));
        var e = Single();
        // The box was a Text box, but a cancelled answer leaves the type at Number and the text
        // empty. A listener has to check eResult before it reads the other fields.
        Assert.Equal((MsgBoxFlag.Cancel, MsgBoxInputType.Number, 0, ""), (e.eResult, e.eInputType, e.nInputNum, e.strInputName));
        Assert.Equal(MsgBoxFlag.Cancel, box.GetResult());
    }

    [Fact]
    public void Set_content_applies_to_text_boxes_only()
    {
        var text = Open(MsgBoxInputType.Text);
        text.SetContent("Guild tenet", true);
        Assert.Equal(("Guild tenet", true), (text.Input!.Value, text.Input.SelectAllTextOnFocus));

        // With the default kind this would ask for the kind of the text box that is still open.
        var number = Open(MsgBoxInputType.Number, def: "5", kind: GameMsgFrameType.ShelfNumber);
        number.SetContent("77", true);
        Assert.Equal(("5", false), (number.Input!.Value, number.Input.SelectAllTextOnFocus));
    }
}
