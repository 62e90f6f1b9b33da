using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Real input and pictures on an X display from outside the program under test: pointer and keys
/// through xdotool (scripts/setup.sh installs it), the screen's pixels through Xlib.
/// </summary>
internal static class XScreen
{
    /// <summary>
    /// Runs xdotool on the display; a missing xdotool is a skip (a failure where window tests are required).
    /// A gesture's pauses ("sleep" between a press, moves and a release) last as long as written and
    /// also until the window has made two more frames (when the display knows its frames): a window
    /// drawing one frame a second on a loaded machine would otherwise see a whole drag in one poll.
    /// </summary>
    public static string Xdotool(VirtualDisplay display, params string[] args)
    {
        int pause = Array.IndexOf(args, "sleep");
        if (pause < 0 || pause + 1 >= args.Length || display.FrameClock is not { } frames) return Run(display, args);
        string output = pause > 0 ? Run(display, args[..pause]) : "";
        long at = frames();
        Thread.Sleep(TimeSpan.FromSeconds(double.Parse(args[pause + 1], System.Globalization.CultureInfo.InvariantCulture)));
        for (var until = DateTime.UtcNow + FramesBound; at >= 0 && DateTime.UtcNow < until;)
        {
            long now = frames();
            if (now < 0 || now >= at + 2) break;
            Thread.Sleep(20);
        }
        return pause + 2 < args.Length ? output + Xdotool(display, args[(pause + 2)..]) : output;
    }

    /// <summary>How long a gesture's pause waits at most for the window's frames.</summary>
    private static readonly TimeSpan FramesBound = TimeSpan.FromSeconds(30);

    private static string Run(VirtualDisplay display, string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new SkipException("xdotool is not installed (scripts/setup.sh installs it): " + e.Message);
        }
        using (p)
        {
            var output = p!.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(20_000))
            {
                VirtualDisplay.Stop(p);
                Assert.Fail("xdotool did not finish: " + string.Join(' ', args));
            }
            p.WaitForExit();
            if (p.ExitCode != 0) Assert.Fail($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
            return output.Result;
        }
    }

    /// <summary>
    /// A left click as a hand makes it: the button stays down across a few frames, long enough for a
    /// window that draws in software on a busy machine, which sees the button once a frame.
    /// </summary>
    public static void Click(VirtualDisplay display, int x, int y) =>
        Xdotool(display, "mousemove", x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

    /// <summary>
    /// Types the text as a hand on a keyboard with those characters would. xdotool types a character
    /// the keymap lacks (é, 你) on a spare key it binds just before the press and unbinds just after:
    /// a window that reads its events a frame later finds the key bound to nothing and gets no
    /// character. Such characters are bound here to spare keys of their own, left bound for the
    /// display's life, and pressed through the XTEST extension; the rest goes through xdotool.
    /// </summary>
    public static void Type(VirtualDisplay display, string text)
    {
        int run = 0;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] < 0x80) { i++; continue; }
            if (i > run) Xdotool(display, "type", "--delay", "60", text[run..i]);
            int cp = char.ConvertToUtf32(text, i);
            PressBound(display, cp);
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
            run = i;
        }
        if (run < text.Length) Xdotool(display, "type", "--delay", "60", text[run..]);
    }

    /// <summary>The key event's symbol for a character: Latin-1 keeps its code, the rest are the Unicode range's.</summary>
    private static long KeySymOf(int codePoint) => codePoint is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF ? codePoint : 0x0100_0000L | codePoint;

    /// <summary>Presses and releases a key bound to the character, binding a spare key first where none is.</summary>
    private static void PressBound(VirtualDisplay display, int codePoint)
    {
        var d = XOpenDisplay(display.Name);
        if (d == IntPtr.Zero) Assert.Fail("cannot open the display " + display.Name + " to type");
        try
        {
            int code = BindKey(d, new IntPtr(KeySymOf(codePoint)));
            foreach (bool press in new[] { true, false })
            {
                if (XTestFakeKeyEvent(d, (uint)code, press, 0) == 0) Assert.Fail("the display refused a key event: XTEST missing?");
                XSync(d, false);
                // Each half of a keystroke as long as xdotool's --delay 60 holds it.
                Thread.Sleep(30);
            }
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The key already bound to the symbol, else a key bound to nothing, bound to it now.</summary>
    private static int BindKey(IntPtr d, IntPtr keySym)
    {
        XDisplayKeycodes(d, out int low, out int high);
        var map = XGetKeyboardMapping(d, (byte)low, high - low + 1, out int per);
        if (map == IntPtr.Zero) Assert.Fail("the display gave no keyboard mapping");
        int spare = 0;
        try
        {
            // From the top: xdotool takes its scratch key from the bottom.
            for (int k = high; k >= low; k--)
            {
                bool empty = true;
                for (int j = 0; j < per; j++)
                {
                    var sym = Marshal.ReadIntPtr(map, ((k - low) * per + j) * IntPtr.Size);
                    if (j == 0 && sym == keySym) return k;
                    if (sym != IntPtr.Zero) empty = false;
                }
                if (empty && spare == 0) spare = k;
            }
        }
        finally { XFree(map); }
        if (spare == 0) Assert.Fail("the display's keyboard has no spare key for the character");
        // The symbol at both levels: the key gives it with or without Shift, never a case of it.
        var syms = new[] { keySym, keySym };
        XChangeKeyboardMapping(d, spare, 2, syms, 1);
        XSync(d, false);
        return spare;
    }

    public static void Key(VirtualDisplay display, string key) => Xdotool(display, "key", key);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height,
        IntPtr planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);
    [DllImport("libX11.so.6")] private static extern int XDisplayKeycodes(IntPtr display, out int low, out int high);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int perKeycode);
    [DllImport("libX11.so.6")] private static extern int XChangeKeyboardMapping(IntPtr display, int first, int perKeycode, IntPtr[] keySyms, int count);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);

    private const int ZPixmap = 2;

    /// <summary>The top-left width x height of the screen as RGBA rows, top row first.</summary>
    public static byte[] Capture(VirtualDisplay display, int width, int height)
    {
        var d = XOpenDisplay(display.Name);
        if (d == IntPtr.Zero) Assert.Fail("cannot open the display " + display.Name + " for a picture");
        try
        {
            var image = XGetImage(d, XDefaultRootWindow(d), 0, 0, (uint)width, (uint)height, new IntPtr(-1), ZPixmap);
            if (image == IntPtr.Zero) Assert.Fail("the display gave no picture");
            try
            {
                // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line
                // and bits_per_pixel follow six ints later. A 24-bit screen keeps 32-bit BGRX pixels.
                var data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44), bpp = Marshal.ReadInt32(image, 48);
                Assert.Equal(32, bpp);
                var row = new byte[stride];
                var rgba = new byte[width * height * 4];
                for (int y = 0; y < height; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    for (int x = 0; x < width; x++)
                    {
                        int s = x * 4, t = (y * width + x) * 4;
                        rgba[t] = row[s + 2]; rgba[t + 1] = row[s + 1]; rgba[t + 2] = row[s]; rgba[t + 3] = 255;
                    }
                }
                return rgba;
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(d); }
    }
}
