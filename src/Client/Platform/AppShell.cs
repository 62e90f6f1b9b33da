/*
 * Looks the shell up on each read of Current, so a port provided later takes effect at once, and
 * the system shell answers only while none is found.
 */
using System.Diagnostics;
using Client.Common;
using Engine.Core;

namespace Client.Platform;

/// <summary>The process's <see cref="IAppShell"/> port: the system's browser and the engine's quit unless a test put its own in.</summary>
public static class AppShell
{
    public static IAppShell Current => ClientPorts.Find<IAppShell>() ?? SystemShell.Instance;

    private sealed class SystemShell : IAppShell
    {
        public static readonly SystemShell Instance = new();

        public bool OpenUrl(string url)
        {
            try
            {
                // Without UseShellExecute the url would be taken for a program's file name. Start
                // may return null when no new process begins; Dispose frees the handle and leaves
                // the browser running.
                Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
            {
                // An empty url also ends here, as InvalidOperationException.
                DataHost.WriteLog(string.Format("Cannot open the browser: {0}", e.Message));
                return false;
            }
        }

        public void Quit() => Application.Quit();
    }
}
