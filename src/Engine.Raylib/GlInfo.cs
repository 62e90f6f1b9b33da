/*
 * Asks the GL library for its vendor, renderer and version strings and joins them into two texts,
 * both "unknown" outside Linux or when the library or its function cannot be loaded.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The GL driver's own description of the device, read once the window's context exists.</summary>
internal static partial class GlInfo
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    public static (string Device, string Version) Read()
    {
        if (!OperatingSystem.IsLinux()) return ("unknown", "unknown");
        try
        {
            // Without a current context glGetString returns null, which the fallbacks cover; an
            // empty vendor also drops the brackets below.
            string vendor = Marshal.PtrToStringUTF8(glGetString(GL_VENDOR)) ?? "";
            string renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER)) ?? "unknown";
            string version = Marshal.PtrToStringUTF8(glGetString(GL_VERSION)) ?? "unknown";
            return (vendor.Length > 0 ? $"{renderer} ({vendor})" : renderer, "OpenGL " + version);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("unknown", "unknown");
        }
    }
}
