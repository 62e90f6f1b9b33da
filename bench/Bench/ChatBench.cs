using BenchmarkDotNet.Attributes;
using Client;
using Client.Chat;
using Client.UI;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Bench;

/// <summary>
/// The chat box's history at the shipped 150 lines and at 2,000: appending another player's line
/// (escaped, coloured and labelled as the chat box does, the oldest line going), a line and the frame
/// that shows it (the label laid out as its draw would), and one frame of the box with nothing new,
/// which must lay nothing out. Goals: a line and its frame at most 0.1 ms at 150 lines and 0.2 ms at
/// 2,000, the same whatever is kept; the idle frame 0 B.
/// </summary>
[MemoryDiagnoser]
public class ChatBench
{
    [Params(150, 2000)]
    public int Lines;

    private sealed class History : UIRichChatLabel
    {
        public void Tick() => Update();
    }

    private History _list = null!;
    private UILabel _label = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        ClientContext.Reset();
        EngineState.Reset();
        UILabel.DefaultFont = UIFont.Load("main", File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "font", "wqy-microhei.ttc")));
        var root = new GameObject("UI Root(2D)");
        root.AddComponent<UIRoot>();
        var box = new GameObject("showChat_Label");
        box.Transform.SetParent(root.Transform);
        var text = new GameObject("Text");
        text.Transform.SetParent(box.Transform);
        var label = text.AddComponent<UILabel>();
        label.Width = 400; label.Height = 180; label.FontSize = 16;
        label.Overflow = TextOverflow.ClampContent;
        _list = box.AddComponent<History>();
        _list.TextLabel = label;
        _list.Initialize(Lines);
        _list.DeferRebuild = true;
        Time.RealtimeSinceStartup = 10;
        for (int i = 0; i < Lines; i++) _list.Add(Line(i));
        _list.Tick();
        Time.RealtimeSinceStartup = 20;
        _list.Tick();
        label.EnsureLayout();
        _label = label;
    }

    private static string Line(int i) => string.Concat("[ffffff]", "[Say] ",
        ChatText.PlayerLine("[url=ksMallory]Mallory[/url]: line " + i + " with [ff0000]markup[-] and [url=te1101][Iron Sword][/url]"), "[-]");

    [Benchmark]
    public int Append()
    {
        _list.Add(Line(_n++));
        return _list.ParagraphCount;
    }

    [Benchmark]
    public int AppendAndFrame()
    {
        _list.Add(Line(_n++));
        Time.RealtimeSinceStartup += 0.2;
        _list.Tick();
        _label.EnsureLayout();
        return _list.ParagraphCount;
    }

    [Benchmark]
    public int IdleFrame()
    {
        Time.RealtimeSinceStartup += 0.2;
        _list.Tick();
        _label.EnsureLayout();
        return _list.ParagraphCount;
    }
}
