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
/// are): a "screen W H" line, a "frame N" line (the frame it was made in, before that frame is drawn), in the world a "world MAPID SCENE STATE X Y Z" line, then per open window a "window NAME" line and a line
/// "NAME\tx0\ty0\tx1\ty1\ttext" (screen pixels, top-left origin) for each shown widget that takes
/// clicks, shows text or is a bar. The text is a label's text, a bar's or slider's shown fill ("0.30") or a
/// toggle's check mark ("on" or "off"), so a driver can read back what a control shows; after a label with
/// links, a "link" line per link, at a point on its shown text, with the link's target as its text. The file is
/// replaced whole, at most every 100 ms (every frame when frames come slower).
/// </summary>
public sealed class UiReport(string path)
{
    // Built at most this often (ms of real time): every frame when frames come slower (a loaded
    // machine, a software renderer), so no state that lasts a frame or two goes unreported there.
    private const long EveryMs = 100;
    private string _last = "";
    private long _lastBuilt = long.MinValue / 2;

    public void OnFrame()
    {
        long now = Environment.TickCount64;
        if (now - _lastBuilt < EveryMs) return;
        _lastBuilt = now;
        var root = FrameRoot.UIRoot2D;
        var node = root?.GetComponent<UIRoot>();
        if (root == null || node == null) return;
        var text = Build(root, node);
        if (text == _last) return;
        _last = text;
        try
        {
            // Rewritten every few frames for a reader outside; made again at once, so no flush to the disk.
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("UI report not written: " + e.Message);
        }
    }

    private static string Build(GameObject root, UIRoot node)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"screen {UIRoot.ScreenWidth} {UIRoot.ScreenHeight}\n");
        // The frame this report was made in, before its drawing: a report of a later frame says this
        // one has been drawn and shown.
        sb.Append(CultureInfo.InvariantCulture, $"frame {Time.FrameCount}\n");
        if (Client.World.WorldFrame.Describe() is { } world) sb.Append(world).Append('\n');
        if (Client.ShortcutBar.ShortcutBarFrame.Describe() is { } shortcuts) sb.Append(shortcuts).Append('\n');
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var window = root.Transform.GetChild(i).GameObject;
            if (!window.ActiveInHierarchy || window.GetComponent<UIPanel>() == null) continue;
            sb.Append("window ").Append(window.Name).Append('\n');
            foreach (var w in window.GetComponentsInChildren<UIWidget>(false))
            {
                if (!w.IsVisible || w.Width == 0 || w.Height == 0) continue;
                var label = w as UILabel;
                bool clickable = w.GameObject.GetComponent<UICollider>() != null;
                bool bar = w.GameObject.GetComponent<UIProgressBar>() != null;
                if (!clickable && !bar && (label == null || label.Text.Length == 0)) continue;
                var r = w.WorldRect;
                var a = node.UIToScreen(new Vector3(r.X, r.W, 0));
                var b = node.UIToScreen(new Vector3(r.Z, r.Y, 0));
                // A password box reports its mask, never what was typed.
                string shown = label == null ? Shown(w.GameObject) : label.PasswordChar != '\0' ? new string(label.PasswordChar, label.Text.Length)
                    : label.Text.Replace('\t', ' ').Replace('\n', ' ');
                sb.Append(CultureInfo.InvariantCulture, $"{w.GameObject.Name}\t{a.X:0}\t{a.Y:0}\t{b.X:0}\t{b.Y:0}\t{shown}\n");
                if (label != null && label.PasswordChar == '\0') AppendLinks(sb, node, label);
            }
        }
        return sb.ToString();
    }

    // Each link a label shows: a "link" line at a point on its text, the target as its text.
    private static void AppendLinks(StringBuilder sb, UIRoot node, UILabel label)
    {
        foreach (var url in label.Links)
        {
            if (label.GetUrlPosition(url) is not { } p) continue;
            var s = node.UIToScreen(new Vector3(p, 0));
            sb.Append(CultureInfo.InvariantCulture, $"link\t{s.X:0}\t{s.Y:0}\t{s.X:0}\t{s.Y:0}\t{url.Replace('\t', ' ').Replace('\n', ' ')}\n");
        }
    }

    /// <summary>What a control without text shows: a bar's fill as drawn, a toggle's check mark.</summary>
    private static string Shown(GameObject o)
    {
        if (o.GetComponent<UIProgressBar>() is { } bar)
        {
            float v = bar.Foreground is UISprite { Type: SpriteType.Filled } fill ? fill.FillAmount : bar.Value;
            return v.ToString("0.00", CultureInfo.InvariantCulture);
        }
        if (o.GetComponent<UIToggle>() is { } toggle)
            return toggle.ActiveSprite is { } mark ? (mark.Alpha > 0 ? "on" : "off") : toggle.Value ? "on" : "off";
        return "";
    }
}
