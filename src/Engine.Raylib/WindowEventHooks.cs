using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sees the window's key, character and mouse-button events one by one, as the windowing layer
/// inside the window library delivers them, by putting a callback in front of the library's own
/// (which is still called, so its state stays whole). The library itself only keeps the state at
/// the end of each frame for the mouse, and keeps keys and characters in separate queues. Where the
/// layer's functions cannot be found (a stripped library, another system), <see cref="Install"/>
/// answers false and the caller samples the library's state as before.
/// </summary>
internal static unsafe class WindowEventHooks
{
    private static WindowEventQueue? s_queue;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> s_nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> s_nextChar;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_nextButton;

    private static Dictionary<string, IntPtr>? s_functions;
    private static Task<Dictionary<string, IntPtr>?>? s_early;

    /// <summary>
    /// Starts looking the layer's functions up on a worker (it reads the library's whole symbol table,
    /// some milliseconds), so that the first frame's <see cref="Install"/> finds them; again is a no-op.
    /// </summary>
    public static void FindEarly()
    {
        if (s_functions == null && s_early == null) s_early = Task.Run(FindFunctions);
    }

    /// <summary>The layer's functions (empty where they cannot be found); null when the library does not load.</summary>
    private static Dictionary<string, IntPtr>? FindFunctions()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return null;
        return NativeSymbols.Find(lib, "InitWindow",
            "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback")
            ?? new Dictionary<string, IntPtr>();
    }

    /// <summary>Puts the hooks on the open window (again after a new window opened); its events then go to <paramref name="queue"/>.</summary>
    public static bool Install(WindowEventQueue queue)
    {
        if (s_functions == null)
        {
            var early = Interlocked.Exchange(ref s_early, null);
            s_functions = early?.GetAwaiter().GetResult() ?? FindFunctions();
            if (s_functions == null) return false;
        }
        var f = s_functions;
        if (f.Count == 0) return false;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)f["glfwGetCurrentContext"])();
        if (window == IntPtr.Zero) return false;
        s_queue = queue;
        // Setting a hook answers the one it replaces: ours again when this window has them already
        // (a window opened anew by the library has its own, and is hooked again).
        var onKey = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey;
        var onChar = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar;
        var onButton = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetKeyCallback"];
        if (set(window, onKey) is var k && k != onKey) s_nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)k;
        set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetCharCallback"];
        if (set(window, onChar) is var c && c != onChar) s_nextChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)c;
        set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetMouseButtonCallback"];
        if (set(window, onButton) is var b && b != onButton) s_nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)b;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        s_queue?.Add(new WindowEvent(WindowEventKind.Key, key, (WindowAction)action));
        if (s_nextKey != null) s_nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codePoint)
    {
        s_queue?.Add(WindowEvent.Char((int)codePoint));
        if (s_nextChar != null) s_nextChar(window, codePoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The pointer as the library last saw it: where this button changed.
        var p = RL.GetMousePosition();
        s_queue?.Add(WindowEvent.Button(button, action != 0, p.X, p.Y));
        if (s_nextButton != null) s_nextButton(window, button, action, mods);
    }
}
