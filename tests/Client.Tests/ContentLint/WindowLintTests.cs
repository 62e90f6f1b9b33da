using System.Reflection;
using System.Text;
using Client.Data;
using Client.Frames;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.ContentLint;

using GameFrame = Client.Frames.GameFrame;

/// <summary>
/// Opens every window and every message box the client has a class for on a headless client with
/// the built content and every table loaded, and fails, naming the window, on any child it requires
/// that its layout lacks, any string-table key it asks for that the table lacks, any warning or error
/// log line, any resource that does not resolve and any bus listener left once it is closed. The cases are the classes themselves: a new
/// window is linted without being listed here.
/// </summary>
public sealed class WindowLintTests(BuiltDataFolder data) : ClientTest, IClassFixture<BuiltDataFolder>
{
    private const int Frames = 3;

    private static IEnumerable<Type> ClientTypes(Type baseType) =>
        typeof(GameFrame).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && baseType.IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    public static TheoryData<string> Windows()
    {
        var cases = new TheoryData<string>();
        foreach (var t in ClientTypes(typeof(GameFrame)))
            if (t.GetConstructor(Type.EmptyTypes) != null) cases.Add(t.FullName!);
        return cases;
    }

    /// <summary>Each box class once, and once per input kind for a box whose layout depends on it.</summary>
    public static TheoryData<string, string> Boxes()
    {
        var cases = new TheoryData<string, string>();
        foreach (var t in ClientTypes(typeof(GameMsgFrame)))
        {
            if (t.GetMethod("LayoutName", BindingFlags.Public | BindingFlags.Static, [typeof(MsgBoxInputType)]) != null)
                foreach (var input in Enum.GetNames<MsgBoxInputType>()) cases.Add(t.FullName!, input);
            else cases.Add(t.FullName!, "");
        }
        return cases;
    }

    /// <summary>
    /// The window type a class stands for: the type named like the class (a stand-in class
    /// "XPlaceholderFrame" holds the place of "XFrame").
    /// </summary>
    private static GameFrameType TypeOf(Type cls)
    {
        var name = cls.Name.Replace("Placeholder", "", StringComparison.Ordinal);
        Assert.True(Enum.TryParse<GameFrameType>(name, out var type), cls.FullName + " is a window class without a window type named " + name);
        return type;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Window_opens_with_every_child_and_text_it_asks_for(string className)
    {
        var cls = typeof(GameFrame).Assembly.GetType(className)!;
        using var lint = new WindowLint(data);
        var type = TypeOf(cls);
        GameFrameMgr.RegisterFrameClass(type, () => (GameFrame)Activator.CreateInstance(cls)!);
        try
        {
            var frame = GameFrameMgr.Instance.CreateFrame(type);
            Assert.True(frame != null && frame.GetType() == cls, className + " was not created");
            lint.Run(Frames);
            lint.CloseAll();
            Assert.True(lint.Problems.Count == 0, Report(className, lint.Problems));
        }
        finally { GameFrameMgr.UnregisterFrameClass(type); }
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Box_opens_with_every_child_and_text_it_asks_for(string className, string input)
    {
        var cls = typeof(GameMsgFrame).Assembly.GetType(className)!;
        using var lint = new WindowLint(data);
        var create = typeof(GameFrameMgr).GetMethod(nameof(GameFrameMgr.CreateObj))!.MakeGenericMethod(cls);
        var box = (GameMsgFrame)create.Invoke(GameFrameMgr.Instance, [GameMsgFrameType.UseItemCheck])!;
        Open(box, input.Length > 0 ? Enum.Parse<MsgBoxInputType>(input) : MsgBoxInputType.Text);
        Assert.True(EngineObject.IsAlive(box.WindowObject), className + " built no tree");
        lint.Run(Frames);
        lint.CloseAll();
        Assert.True(lint.Problems.Count == 0, Report(className + " " + input, lint.Problems));
    }

    /// <summary>
    /// Shows a box the way its openers do: through its public Initialize, with empty texts, the
    /// given input kind and default flags; a box without one is only built.
    /// </summary>
    private static void Open(GameMsgFrame box, MsgBoxInputType input)
    {
        var init = box.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == "Initialize");
        if (init == null)
        {
            box.LoadGUI();
            return;
        }
        var args = init.GetParameters().Select(p => p.ParameterType switch
        {
            var t when t == typeof(MsgBoxParams) => new MsgBoxParams { eInput = input, szCaption = "", szText = "" },
            var t when t == typeof(string) => "",
            var t => t.IsValueType ? Activator.CreateInstance(t) : null,
        }).ToArray();
        init.Invoke(box, args);
    }

    /// <summary>The lint must see a misspelt child and a misspelt text key as faults.</summary>
    [Fact]
    public void A_missing_child_or_text_key_is_a_problem()
    {
        using var lint = new WindowLint(data);
        GameFrameMgr.RegisterFrameClass(GameFrameType.HelpFrame, () => new Misspelt());
        try
        {
            Assert.NotNull(GameFrameMgr.Instance.CreateFrame(GameFrameType.HelpFrame));
            lint.Run(Frames);
        }
        finally { GameFrameMgr.UnregisterFrameClass(GameFrameType.HelpFrame); }
        Assert.Contains(lint.Problems, p => p.Contains("Misspelt: the layout has no UILabel named WndTitle_Lable", StringComparison.Ordinal));
        Assert.Contains(lint.Problems, p => p.Contains("Misspelt: the layout's WndTitle_Label has no UIButton", StringComparison.Ordinal));
        Assert.Contains(lint.Problems, p => p.Contains("string table has no key \"Tpi\"", StringComparison.Ordinal));
        // An optional child that is absent is not a fault, and neither is a present one.
        Assert.DoesNotContain(lint.Problems, p => p.Contains("NoSuchDecoration", StringComparison.Ordinal));
        Assert.DoesNotContain(lint.Problems, p => p.Contains("commonWords_Label", StringComparison.Ordinal));
    }

    private sealed class Misspelt : GameFrame
    {
        private GameObject? m_pWnd;

        public override void Initialize()
        {
            m_pWnd = FrameRoot.InstantiateLayout(MsgBoxEx.LayoutName);
            CollectComponents(m_pWnd?.Transform, true);
            AddToWndList(m_pWnd!);
            Require<UILabel>("commonWords_Label");
            Require<UILabel>("WndTitle_Lable");
            Require<UIButton>("WndTitle_Label");
            Optional<UISprite>("NoSuchDecoration");
            _ = StringTable.Instance["Tip"] + StringTable.Instance["Tpi"];
        }

        public override void Destroy()
        {
            base.Destroy();
            Destroy(m_pWnd);
        }

        public override bool EscCancel() => false;
        public override bool IsVisible() => true;
    }

    private static string Report(string what, IReadOnlyList<string> problems)
    {
        var sb = new StringBuilder(what).Append(" has ").Append(problems.Count).Append(" problem(s):");
        foreach (var p in problems) sb.Append("\n  ").Append(p);
        return sb.ToString();
    }
}
