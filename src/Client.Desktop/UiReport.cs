using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Frames;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Drawing;
using GameData;

namespace Client.Desktop;

/// <summary>
/// Writes what the UI shows to a file, for a program that drives the window from outside (the
/// play-through test clicks and types with real input events and needs to know where the controls
/// are): a "screen W H" line, a "frame N" line (the frame it was made in, before that frame is drawn),
/// in the world a "world MAPID SCENE STATE X Y Z" line, then per open window a "window NAME" line and a line
/// "NAME\tx0\ty0\tx1\ty1\ttext" (screen pixels, top-left origin) for each shown widget that takes
/// clicks, shows text or is a bar. The text is a label's text, a bar's or slider's shown fill ("0.30") or a
/// toggle's check mark ("on" or "off"), so a driver can read back what a control shows; after a label with
/// links, a "link" line per link, at a point on its shown text, with the link's target as its text. The file is
/// replaced whole, at most every 100 ms (every frame when frames come slower), and only when its
/// content changed; it names the frame it was made in, before that frame is drawn. The report is built
/// into the same buffers every time, so watching a window costs no garbage.
/// </summary>
public sealed class UiReport(string path, long everyMs = UiReport.EveryMs)
{
    /// <summary>
    /// Built at most this often (ms of real time): every frame when frames come slower (a loaded
    /// machine, a software renderer), so no state that lasts a frame or two goes unreported there.
    /// </summary>
    public const long EveryMs = 100;
    private long _lastBuilt = long.MinValue / 2;
    // One chunk large enough for the whole report: a builder grown in chunks drops all but one on Clear.
    private StringBuilder _sb = new(16384);
    private int _capacity = 16384;
    private byte[] _bytes = [];
    private int _byteCount;
    private char[] _last = [];
    private int _lastLength = -1;
    private readonly List<UIWidget> _widgets = [];

    public void OnFrame()
    {
        long now = Environment.TickCount64;
        if (now - _lastBuilt < everyMs) return;
        _lastBuilt = now;
        var root = FrameRoot.UIRoot2D;
        var node = root?.GetComponent<UIRoot>();
        if (root == null || node == null) return;
        Build(_sb, _widgets, root, node);
        if (_sb.Length == _lastLength && _sb.Equals(_last.AsSpan(0, _lastLength))) return;
        if (_sb.Length > _capacity)
        {
            _capacity = _sb.Length * 2;
            _sb = new StringBuilder(_sb.ToString(), _capacity);
        }
        if (_last.Length < _sb.Length) _last = new char[_sb.Length * 2];
        _sb.CopyTo(0, _last, _sb.Length);
        _lastLength = _sb.Length;
        try
        {
            // Rewritten every few frames for a reader outside; made again at once, so no flush to the disk.
            var chars = _last.AsSpan(0, _lastLength);
            int count = Encoding.UTF8.GetByteCount(chars);
            if (_bytes.Length < count) _bytes = new byte[count * 2];
            _byteCount = Encoding.UTF8.GetBytes(chars, _bytes);
            Write(_bytes.AsSpan(0, _byteCount));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.DeleteQuietly(_temp);
            Log.Warning("UI report not written: " + e.Message);
        }
    }

    // A whole new file moved over the old one, so a reader never sees half a report; the paths are
    // made once and the bytes written straight from the buffer, so a write costs only its handle.
    private readonly string _path = Path.GetFullPath(path);
    private string _temp = "";

    private void Write(ReadOnlySpan<byte> bytes)
    {
        if (_temp.Length == 0)
        {
            if (Path.GetDirectoryName(_path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            _temp = _path + AtomicFile.TempSuffix;
        }
        using (var file = File.OpenHandle(_temp, FileMode.Create, FileAccess.Write))
            RandomAccess.Write(file, bytes, 0);
        File.Move(_temp, _path, overwrite: true);
    }

    private static void Build(StringBuilder sb, List<UIWidget> widgets, GameObject root, UIRoot node)
    {
        sb.Clear();
        sb.Append("screen ").Append(UIRoot.ScreenWidth).Append(' ').Append(UIRoot.ScreenHeight).Append('\n');
        // The frame this report was made in, before its drawing: a report of a later frame says this
        // one has been drawn and shown.
        sb.Append("frame ").Append(Time.FrameCount).Append('\n');
        if (Client.World.WorldFrame.Describe(sb)) sb.Append('\n');
        if (Client.ShortcutBar.ShortcutBarFrame.Describe(sb)) sb.Append('\n');
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var window = root.Transform.GetChild(i).GameObject;
            if (!window.ActiveInHierarchy || window.GetComponent<UIPanel>() == null) continue;
            sb.Append("window ").Append(window.Name).Append('\n');
            widgets.Clear();
            window.GetComponentsInChildren(false, widgets);
            foreach (var w in widgets)
            {
                if (!w.IsVisible || w.Width == 0 || w.Height == 0) continue;
                var label = w as UILabel;
                bool clickable = w.GameObject.GetComponent<UICollider>() != null;
                bool bar = w.GameObject.GetComponent<UIProgressBar>() != null;
                if (!clickable && !bar && (label == null || label.Text.Length == 0)) continue;
                var r = w.WorldRect;
                var a = node.UIToScreen(new Vector3(r.X, r.W, 0));
                var b = node.UIToScreen(new Vector3(r.Z, r.Y, 0));
                sb.Append(w.GameObject.Name);
                AppendRect(sb, a, b);
                // A password box reports its mask, never what was typed.
                if (label == null) AppendShown(sb, w.GameObject);
                else if (label.PasswordChar != '\0') sb.Append(label.PasswordChar, label.Text.Length);
                else AppendFlat(sb, label.Text);
                sb.Append('\n');
                if (label != null && label.PasswordChar == '\0') AppendLinks(sb, node, label);
            }
        }
        widgets.Clear();
    }

    // "\tx0\ty0\tx1\ty1\t" in whole pixels.
    private static void AppendRect(StringBuilder sb, Vector2 a, Vector2 b)
    {
        sb.Append('\t'); AppendNumber(sb, a.X, "0");
        sb.Append('\t'); AppendNumber(sb, a.Y, "0");
        sb.Append('\t'); AppendNumber(sb, b.X, "0");
        sb.Append('\t'); AppendNumber(sb, b.Y, "0");
        sb.Append('\t');
    }

    // Formatted on the stack: an interpolated append allocates for each of its holes.
    private static void AppendNumber(StringBuilder sb, float v, string format)
    {
        Span<char> digits = stackalloc char[48];
        if (v.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture)) sb.Append(digits[..n]);
        else sb.Append(v.ToString(format, CultureInfo.InvariantCulture));
    }

    // A text on one line of the report: tabs and line breaks become spaces.
    private static void AppendFlat(StringBuilder sb, string text)
    {
        int start = sb.Length;
        sb.Append(text);
        if (text.AsSpan().IndexOfAny('\t', '\n') < 0) return;
        for (int i = start; i < sb.Length; i++) if (sb[i] is '\t' or '\n') sb[i] = ' ';
    }

    // Each link a label shows: a "link" line at a point on its text, the target as its text.
    private static void AppendLinks(StringBuilder sb, UIRoot node, UILabel label)
    {
        var links = label.Links;
        for (int i = 0; i < links.Count; i++)
        {
            var url = links[i];
            if (label.GetUrlPosition(url) is not { } p) continue;
            var s = node.UIToScreen(new Vector3(p, 0));
            sb.Append("link");
            AppendRect(sb, s, s);
            AppendFlat(sb, url);
            sb.Append('\n');
        }
    }

    /// <summary>What a control without text shows: a bar's fill as drawn, a toggle's check mark.</summary>
    private static void AppendShown(StringBuilder sb, GameObject o)
    {
        if (o.GetComponent<UIProgressBar>() is { } bar)
        {
            float v = bar.Foreground is UISprite { Type: SpriteType.Filled } fill ? fill.FillAmount : bar.Value;
            AppendNumber(sb, v, "0.00");
        }
        else if (o.GetComponent<UIToggle>() is { } toggle)
            sb.Append(toggle.ActiveSprite is { } mark ? (mark.Alpha > 0 ? "on" : "off") : toggle.Value ? "on" : "off");
    }
}
