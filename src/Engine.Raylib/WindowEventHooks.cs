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

    /// <summary>Whether the hooks are in place (one window per process, so once is enough).</summary>
    public static bool Installed => s_queue != null;

    /// <summary>Puts the hooks on the open window; events then go to <paramref name="queue"/>.</summary>
    public static bool Install(WindowEventQueue queue)
    {
        if (s_queue != null) { s_queue = queue; return true; }
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return false;
        var f = NativeSymbols.Find(lib, "InitWindow",
            "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback");
        if (f == null) return false;
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)f["glfwGetCurrentContext"])();
        if (window == IntPtr.Zero) return false;
        s_queue = queue;
        s_nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetKeyCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        s_nextChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetCharCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        s_nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetMouseButtonCallback"])(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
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
