using System.Numerics;
using Client.Common;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// A live view of one avatar inside a window: a camera of its own that sees only the "Fashion"
/// layer renders into an off-screen target that this texture widget draws as it stands (no copy
/// back), and two held buttons turn the avatar. The window that holds it renders it only while it
/// is shown, so a hidden preview costs nothing.
/// </summary>
public class PlayerViewWindow : UITexture
{
    /// <summary>
    /// The camera's place and pitch, 3.7 in front of a model that stands at (0, 0, -300), level: the
    /// preview is taller than wide, and pitched down the camera cut the model's head off.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 1, -303.7f);
    public const float CameraPitchRadians = 0f;
    /// <summary>How fast a held rotate button turns the avatar (degrees a second).</summary>
    public const float TurnSpeed = 60f;

    public AvatarNode? m_pAvatarNode;
    public UIButton? m_pBnRotaLeft, m_pBnRotaRight;
    public RenderTexture? m_pRenderTexture;
    public Camera? m_pCamera;
    public GameObject? CameraObj;
    private bool _heldLeft, _heldRight;

    /// <summary>Renders asked of the camera so far (a test reads it: none while hidden).</summary>
    public int Renders { get; private set; }

    public virtual void Initialize()
    {
        m_pRenderTexture = new RenderTexture(Math.Max(1, Width), Math.Max(1, Height), 32) { Name = "TryDress" };
        RenderTarget = m_pRenderTexture;
        CameraObj = new GameObject("TryDressCamera");
        EngineObject.DontDestroyOnLoad(CameraObj);
        CameraObj.Transform.LocalPosition = CameraPosition;
        CameraObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitchRadians);
        CameraObj.Transform.LocalScale = Vector3.One;
        int layer = Tools.NameToLayer(LayerMaskName.Fashion);
        CameraObj.Layer = layer;
        m_pCamera = CameraObj.AddComponent<Camera>();
        m_pCamera.Depth = 1;
        m_pCamera.CullingMask = layer >= 0 ? 1 << layer : 0;
        m_pCamera.ClearFlags = CameraClearFlags.SolidColor;
        m_pCamera.BackgroundColor = Vector4.Zero;
        m_pCamera.FieldOfView = 30;
        m_pCamera.NearClipPlane = 0.3f;
        m_pCamera.FarClipPlane = 100;
        m_pCamera.TargetTexture = m_pRenderTexture;
        // It draws only when the window asks, once a frame while shown.
        m_pCamera.Enabled = false;
        m_pBnRotaLeft = this.Part<UIButton>("roletl_Button");
        m_pBnRotaRight = this.Part<UIButton>("roletr_Button");
        if (m_pBnRotaLeft is not null) UIEventListener.Get(m_pBnRotaLeft.GameObject).Press = (_, down) => _heldLeft = down;
        if (m_pBnRotaRight is not null) UIEventListener.Get(m_pBnRotaRight.GameObject).Press = (_, down) => _heldRight = down;
    }

    public virtual void Destroy()
    {
        if (m_pBnRotaLeft is not null) EngineObject.Destroy(m_pBnRotaLeft.GameObject);
        if (m_pBnRotaRight is not null) EngineObject.Destroy(m_pBnRotaRight.GameObject);
        m_pBnRotaLeft = m_pBnRotaRight = null;
        if (CameraObj is not null) EngineObject.Destroy(CameraObj);
        CameraObj = null;
        m_pCamera = null;
        RenderTarget = null;
        m_pRenderTexture?.Release();
        m_pRenderTexture = null;
        m_pAvatarNode = null;
    }

    /// <summary>Shows that player's avatar: its model goes to the preview's layer, dressed as it is.</summary>
    public virtual void UpdataAvatar(Player? player)
    {
        if (player?.SceneNode is not { } node) return;
        m_pAvatarNode = player.m_pAvatarNode;
        SetLayer(node.Transform, Tools.NameToLayer(LayerMaskName.Fashion));
        var att = new tagAvatarAtt();
        att.Clone(m_pAvatarNode.AvatarAtt);
        var equip = new tagAvatarEquip();
        for (int slot = 0; slot < tagAvatarEquip.SlotCount; slot++) equip.Set((byte)slot, m_pAvatarNode.GetEquip((EAvatarElement)slot));
        if (m_pAvatarNode.m_pAnimator is null || m_pAvatarNode.AvatarAtt.Sex != att.Sex)
        {
            m_pAvatarNode.LoadAvatar(att, equip);
            m_pAvatarNode.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, "std1", false, 0, 0.2f, EPriority.EPri_Normal, false);
        }
        else
        {
            m_pAvatarNode.UpdateAllAtt(att);
            m_pAvatarNode.UpdateAllEquip(equip);
        }
        if (player.SceneNode is { } dressed) SetLayer(dressed.Transform, Tools.NameToLayer(LayerMaskName.Fashion));
    }

    /// <summary>Turns the shown avatar while a rotate button is held: the frame's time at <see cref="TurnSpeed"/>.</summary>
    public void UpdateHeld()
    {
        if (_heldLeft) OnLeftHeldPress();
        if (_heldRight) OnRightHeldPress();
    }

    public void OnLeftHeldPress() => Turn(-Tools.DeltaTime * TurnSpeed);

    public void OnRightHeldPress() => Turn(Tools.DeltaTime * TurnSpeed);

    private void Turn(float degrees)
    {
        if (m_pAvatarNode?.GetParent is not { } p) return;
        p.SetYaw(p.GetYaw() + degrees);
        p.Update();
    }

    /// <summary>Asks the camera to draw into the target this frame; the widget draws the target itself.</summary>
    public void Render3D()
    {
        if (m_pCamera is null) return;
        m_pCamera.Render();
        Renders++;
    }

    /// <summary>Faces the shown avatar to the camera again.</summary>
    public void RotateYaw(float angle)
    {
        _ = angle;
        if (m_pAvatarNode?.GetParent is not { } p) return;
        p.SetYaw(-180);
        p.Update();
    }

    public void SetEquip(EAvatarElement slot, tagEquipDisplay display) => m_pAvatarNode?.SetEquip(slot, display);

    public void UpdataDisplaySet(tagDisplaySet set) => m_pAvatarNode?.SetDisplaySet(set, true);

    /// <summary>Does nothing: the preview lights nothing of its own.</summary>
    public static void CreateFashionLight() { }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
