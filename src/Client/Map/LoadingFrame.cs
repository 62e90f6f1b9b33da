using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Startup;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using GameInputMap = Client.Hud.GameInputMap;

namespace Client.Map;

/// <summary>
/// The full-screen window over a map's scene while it loads: one of the loading pictures, a tip and
/// a bar that eases towards the loader's progress. A full bar lets the scene take over; the window
/// closes a second later once the scene is there. Hotkeys are off while it is open.
/// </summary>
public sealed class LoadingFrame : GameFrame
{
    public const string LayoutName = "Loading_Container";
    public const int PictureCount = 5;
    /// <summary>How long the full bar stays before the window closes, in milliseconds.</summary>
    public const int CloseDelayMs = 1000;

    public GameObject? m_pInstance;
    public UILabel? m_pWndText;
    public UITexture? m_BackTexture;
    public UIProgressBar? m_pProgress;
    public int m_dwQuitTime = -1;
    public int m_dwTime;

    /// <summary>The number of the picture shown, 1..<see cref="PictureCount"/>.</summary>
    public int Picture { get; private set; }

    /// <summary>The bar's value; kept here too so the window works without its bar.</summary>
    public float Value { get; private set; }

    public override void Initialize()
    {
        m_pInstance = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pInstance is not null)
        {
            CollectComponents(m_pInstance.Transform, true);
            AddToWndList(m_pInstance);
            SetTopMost();
            m_BackTexture = Require<UITexture>("Background_Pictureure");
            m_pWndText = Require<UILabel>("Loading_Label");
            m_pProgress = Require<UIProgressBar>("ProgressBar");
        }

        Picture = Tools.Random(1, PictureCount);
        string name = "loading" + Picture.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_BackTexture is not null)
        {
            var picture = Client.Hud.CursorImage.From(ResMgr.GetLoadingAsset(name), name);
            if (picture is null) Log.Warning(string.Format("The loading picture {0} is missing", name));
            else
            {
                // The layout's own look (a dark corner of the atlas) stands in for a missing picture.
                m_BackTexture.Texture = picture;
                m_BackTexture.UVRect = new System.Numerics.Vector4(0, 0, 1, 1);
                m_BackTexture.Color = Color.White;
            }
        }
        if (m_pWndText is not null) m_pWndText.Text = LoadingTips.Instance.Random();
        Restart();
        ScreenSizeChanged();

        TGameMessage.Broadcast(GameEventType.LoadFrameOpen, new tagGameEvent());
        GameInputMap.Instance.SetAllEnable(false);
    }

    /// <summary>Starts the bar over for a new load (another map named while this one was still showing).</summary>
    public void Restart()
    {
        SetBar(0f);
        m_dwQuitTime = -1;
        m_dwTime = Tools.RunTicks;
    }

    public override void Update()
    {
        if (m_dwQuitTime == -1)
        {
            float rate = ResMgr.LoadingRate;
            if (Value != rate)
            {
                float v = Value + (rate - Value) * MathF.Min(Time.DeltaTime * 1.5f, 1f);
                if (MathF.Abs(rate - v) < 0.01f) v = rate;
                SetBar(v);
            }
            if (Value >= 1f)
            {
                m_dwQuitTime = Tools.RunTicks;
                ResMgr.SetAllowSceneActivation(true);
            }
            return;
        }
        if (Tools.RunTicks - m_dwQuitTime > CloseDelayMs && SceneManager.GetSceneByName(MapMgr.Instance.m_SceneName) is { IsLoaded: true })
            GameFrameMgr.Instance.AddToDestroyList(this);
    }

    private void SetBar(float v)
    {
        Value = v;
        if (m_pProgress is not null) m_pProgress.Value = v;
    }

    public override void ScreenSizeChanged()
    {
        if (m_BackTexture is null) return;
        var see = ClientMain.Instance?.SeeScreenRect;
        var size = see is not null ? new System.Numerics.Vector2(see.Width, see.Height)
            : FrameRoot.UIRoot2D?.GetComponent<UIRoot>()?.ActiveSize ?? new System.Numerics.Vector2(UIRoot.ScreenWidth, UIRoot.ScreenHeight);
        m_BackTexture.Width = (int)size.X;
        m_BackTexture.Height = (int)size.Y;
    }

    public override void Destroy()
    {
        base.Destroy();
        GameInputMap.Instance.SetAllEnable(true);
        TGameMessage.Broadcast(GameEventType.LoadFrameClose, new tagGameEvent());
        Destroy(m_pInstance);
        m_pInstance = null;
    }

    // The loading screen holds the player: Escape is swallowed.
    public override bool EscCancel() => true;
    public override bool IsVisible() => true;
}
