using System.Collections;
using System.Globalization;
using Client.Login;
using Client.Message;
using Client.Platform;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Startup;

public sealed partial class ClientMain
{
    /// <summary>The render size factor of a quality level; 1 for a level outside 0 to 3.</summary>
    public static float ResolutionFactor(int qualityLevel) => qualityLevel switch
    {
        0 => 0.6f,
        1 => 0.7f,
        2 => 0.8f,
        3 => 0.9f,
        _ => 1f,
    };

    /// <summary>The render size for a quality level: each side times its factor, truncated.</summary>
    public static (int Width, int Height) ScaledResolution(int qualityLevel, int width, int height)
    {
        if (qualityLevel is < 0 or > 3) return (width, height);
        float f = ResolutionFactor(qualityLevel);
        return ((int)(width * f), (int)(height * f));
    }

    /// <summary>
    /// Lowers the render resolution by the quality level, in full-screen window mode; dwWindow is
    /// not used. Only a phone or tablet renders below its screen: on the desktop the same call would
    /// shrink the player's window and switch it to full screen, so there the size stays.
    /// </summary>
    public void SetResolution(int dwWindow, int width, int height)
    {
        var (w, h) = ScaledResolution(GameSet.Instance.GetInt(EGameSettings.QualityLevel), width, height);
        if (Application.IsMobilePlatform) Screen.SetResolution(w, h, true);
    }

    /// <summary>
    /// Sizes the visible-area widget to the part of the UI the screen shows: the design height and
    /// the screen's shape on a screen wider than the design, the design width and more height on a
    /// narrower one (the root keeps the whole design area visible).
    /// </summary>
    public void ScreenSizeChanged()
    {
        ScreenScale = Screen.Width / (float)Math.Max(1, Screen.Height);
        if (m_UIRootNode == null) return;
        int h = m_UIRootNode.ManualHeight, w = m_UIRootNode.ManualWidth;
        bool narrow = ScreenScale * h < w;
        if (m_SeeScreenRect != null)
        {
            m_SeeScreenRect.Width = narrow ? w : (int)MathF.Ceiling(ScreenScale * h);
            m_SeeScreenRect.Height = narrow ? (int)MathF.Ceiling(w / ScreenScale) : h;
        }
        m_MapZoneScale = Screen.Height / (float)Math.Max(1, h);
        if (m_SeeScreenRect != null) m_WidthScale = m_SeeScreenRect.Width / (float)Math.Max(1, w);
    }

    /// <summary>A minimised window draws at most 15 frames a second, without vertical sync or anti-aliasing.</summary>
    public void OnWindowStateEvent(tagWindowSizeEvent e)
    {
        if (e.IsMinimized)
        {
            Application.TargetFrameRate = 15;
            QualitySettings.VSyncCount = 0;
            QualitySettings.AntiAliasing = 0;
        }
        else
        {
            var set = GameSet.Instance;
            Application.TargetFrameRate = set.GetInt(EGameSettings.DisplayFrequency);
            QualitySettings.VSyncCount = set.GetInt(EGameSettings.VerSynch);
            QualitySettings.AntiAliasing = set.GetInt(EGameSettings.MultiSampleType);
        }
    }

    // ---- screenshots ----

    /// <summary>The file the last screenshot went to (or is going to); empty before the first.</summary>
    public string LastScreenShotPath { get; private set; } = "";

    /// <summary>Scene only: the main camera rendered into a target of the screen's size.</summary>
    public void ScreenShot1(uint dwID, bool bDown)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            PlatformInterface.Instance.WriteLog("Screenshot: no scene camera is showing");
            return;
        }
        var path = NextScreenShotPath();
        if (path == null) return;
        StartCoroutine(RenderCameraShot(camera, path));
    }

    /// <summary>The scene with the UI over it: the picture the window shows.</summary>
    public void ScreenShot2(uint dwID, bool bDown)
    {
        var path = NextScreenShotPath();
        if (path == null) return;
        // The backend writes the frame it presents; headless there is no picture to write.
        if (Window == null || !Window.TakeScreenshot(path))
            PlatformInterface.Instance.WriteLog("Screenshot: the window could not write " + path);
    }

    /// <summary>
    /// "{folder}{yyyyMMddHHmmss}.png"; a second shot of the same second gets "_1", "_2" ... so it
    /// never replaces the first. Null when the folder cannot be made.
    /// </summary>
    public string? NextScreenShotPath()
    {
        var platform = PlatformInterface.Instance;
        try { platform.CheckScreenShotDirectory(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            platform.WriteLog("Screenshot folder: " + e.Message);
            return null;
        }
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var folder = platform.GetScreenShotPath();
        var path = string.Format("{0}{1}.png", folder, stamp);
        for (int n = 1; File.Exists(path) || string.Equals(path, LastScreenShotPath, StringComparison.Ordinal); n++)
            path = string.Format("{0}{1}_{2}.png", folder, stamp, n.ToString(CultureInfo.InvariantCulture));
        LastScreenShotPath = path;
        return path;
    }

    private static IEnumerator RenderCameraShot(Camera camera, string path)
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var target = new RenderTexture(w, h, 24) { Name = "screenshot" };
        var old = camera.TargetTexture;
        camera.TargetTexture = target;
        // The backend renders the camera into the target while it draws this frame.
        yield return new WaitForEndOfFrame();
        yield return null;
        if (EngineObject.IsAlive(camera)) camera.TargetTexture = old;
        var image = new Image("screenshot", w, h);
        if (!target.ReadPixels(image)) PlatformInterface.Instance.WriteLog("Screenshot: the scene picture could not be read back");
        else
        {
            try { File.WriteAllBytes(path, EncodePng(image.Rgba, w, h)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformInterface.Instance.WriteLog("Screenshot: " + e.Message);
            }
        }
        target.Release();
    }

    /// <summary>An RGBA8 picture (top row first) as PNG, through the stb writer.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
