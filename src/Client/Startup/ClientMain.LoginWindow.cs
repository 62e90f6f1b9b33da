using System.Numerics;
using Client.Frames;
using Client.Patcher;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Startup;

public sealed partial class ClientMain
{
    /// <summary>Milliseconds from process start to the login window, once it has opened; -1 before.</summary>
    public static long LoginWindowOpenedMs { get => S.LoginWindowOpenedMs; private set => S.LoginWindowOpenedMs = value; }

    /// <summary>Raised once the login window (or its stand-in) is open.</summary>
    public static event Action? LoginWindowOpened { add => S.LoginWindowOpened += value; remove => S.LoginWindowOpened -= value; }

    /// <summary>
    /// Opens the login window. A build without the login window's class opens a plain stand-in
    /// window under the same type, so the start-up still ends on a visible window.
    /// </summary>
    public static Frames.GameFrame? OpenLoginWindow()
    {
        var mgr = GameFrameMgr.Instance;
        if (!WindowClassExists(GameFrameType.LoginFrame))
            GameFrameMgr.RegisterFrameClass(GameFrameType.LoginFrame, static () => new LoginPlaceholderFrame());
        var frame = mgr.CreateFrame(GameFrameType.LoginFrame);
        if (frame != null && LoginWindowOpenedMs < 0)
        {
            LoginWindowOpenedMs = (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info(string.Format("The login window is open, {0} ms after the process started", LoginWindowOpenedMs));
            S.LoginWindowOpened?.Invoke();
            // The scripts' record getters are compiled while the player types, not on a first tooltip.
            Part<IScriptHost>().PrepareRecordGettersInBackground();
        }
        // The one tooltip window lives from here to the end of the run.
        if (frame != null && mgr.GetFrame(GameFrameType.TooltipFrame) == null) mgr.CreateFrame(GameFrameType.TooltipFrame);
        return frame;
    }

    /// <summary>
    /// Until the boot object has a root component there is no window to speak through: the boot
    /// status says what the start-up waits for (the server list, the patcher bundle).
    /// </summary>
    internal static string BootStatus()
    {
        if (_mInstance != null) return "";
        var launcher = LauncherString.Instance;
        if (!launcher.Loaded)
            return launcher.LastError.Length > 0 ? "The update-server list is not available (" + launcher.LastError + "); trying again..."
                : "Fetching the update-server list...";
        var um = UpdateManager.Instance;
        if (um.ErrorKey.Length > 0)
            return "The patcher bundle could not be downloaded (" + um.LastError + "); trying again...";
        return "Starting...";
    }

    /// <summary>
    /// The stand-in for the login window: a panel with a title and a line of text, built from the
    /// patcher bundle's atlas so it draws with nothing else downloaded.
    /// </summary>
    public sealed class LoginPlaceholderFrame : Frames.GameFrame
    {
        public const string Text = "Login";
        private GameObject? m_pWnd;

        public UILabel? TitleLabel { get; private set; }

        public override void Initialize()
        {
            m_pWnd = new GameObject("LoginPlaceholder");
            var panel = m_pWnd.AddComponent<UIPanel>();
            panel.Depth = 20;
            var bg = m_pWnd.AddComponent<UISprite>();
            bg.AtlasName = "patcher";
            bg.SpriteName = "window";
            bg.Type = Engine.UI.Drawing.SpriteType.Sliced;
            bg.Width = 520;
            bg.Height = 220;
            TitleLabel = AddLabel("Title", Text, 30, new Vector3(0, 50, 0));
            AddLabel("Body", "The login window is not part of this build.", 18, new Vector3(0, -20, 0));
            FrameRoot.AddToUIRoot(m_pWnd);
            AddToWndList(m_pWnd);
        }

        private UILabel AddLabel(string name, string text, int size, Vector3 pos)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(m_pWnd!.Transform, false);
            go.Transform.LocalPosition = pos;
            var l = go.AddComponent<UILabel>();
            l.Width = 480;
            l.Height = size + 12;
            l.FontSize = size;
            l.Depth = 1;
            l.Text = text;
            return l;
        }

        public override void Destroy()
        {
            base.Destroy();
            Destroy(m_pWnd);
            m_pWnd = null;
        }

        public override bool EscCancel() => false;
        public override bool IsVisible() => m_pWnd != null && m_pWnd.ActiveInHierarchy;
    }
}
