using System.Numerics;
using Client.Common;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Roles;

/// <summary>
/// The one renderer of every head portrait: a hidden model far from the map on the "Fashion" layer
/// and a camera that sees only that layer. Requests queue up and are worked off one at a time: the
/// model is dressed in one frame, the camera renders its face into the portrait's target in the next,
/// and since the drawing happens at the end of that frame, the picture is read back at the start of
/// the frame after (together with the next request's dressing). The role registry steps it each frame.
/// </summary>
public sealed class HeadIconCamera
{
    public static HeadIconCamera Instance => ClientContext.Current.HeadIconCamera ??= new HeadIconCamera();

    /// <summary>Steps the renderer when something has used it; nothing is made before the first portrait.</summary>
    public static void UpdateIfMade() => ClientContext.Current.HeadIconCamera?.Update();

    public static readonly Vector3 ModelPosition = new(0, 0, -250);
    public const float ModelYaw = 180f;

    public readonly GameObject CameraObj;
    public readonly Camera m_pCamera;
    public readonly RenderTexture m_pRenderTexture = new(1, 1, 32) { Name = "HeadIconCamera" };
    public readonly Player m_Player;
    public readonly AvatarNode m_pAvatarNode;
    public ERoleSex m_Sex;
    public readonly List<HeadIconData> DataList = new();
    /// <summary>The request rendered last frame, whose picture is read back this frame.</summary>
    private HeadIconData? _rendered;

    /// <summary>Skeleton loads so far (a test reads it: a change of sex reloads, the same sex reuses).</summary>
    public int SkeletonLoads { get; private set; }

    private HeadIconCamera()
    {
        CameraObj = new GameObject("HeadIconCamera");
        EngineObject.DontDestroyOnLoad(CameraObj);
        int layer = Tools.NameToLayer(LayerMaskName.Fashion);
        CameraObj.Layer = layer;
        CameraObj.Transform.LocalPosition = Vector3.Zero;
        CameraObj.Transform.LocalScale = Vector3.One;
        m_pCamera = CameraObj.AddComponent<Camera>();
        m_pCamera.Depth = 1;
        m_pCamera.ClearFlags = CameraClearFlags.SolidColor;
        m_pCamera.BackgroundColor = Vector4.Zero;
        m_pCamera.FieldOfView = 30;
        m_pCamera.NearClipPlane = 0.3f;
        m_pCamera.FarClipPlane = 1.3f;
        m_pCamera.CullingMask = 1 << layer;
        m_pCamera.TargetTexture = m_pRenderTexture;
        // It draws only when a portrait asks.
        m_pCamera.Enabled = false;
        m_Player = new Player { FashionModel = true, ID = -1 };
        m_pAvatarNode = m_Player.m_pAvatarNode;
        m_Sex = m_pAvatarNode.AvatarAtt.Sex;
    }

    /// <summary>Queues a portrait of the appearance and equipment (copied) into the target and picture.</summary>
    public void Render(tagAvatarAtt att, tagAvatarEquip ep, RenderTexture pRenderTexture, Image Tex2D)
    {
        var d = new HeadIconData { pRenderTexture = pRenderTexture, Tex2D = Tex2D };
        d.att.Clone(att);
        d.ep.Clone(ep);
        DataList.Add(d);
    }

    public void Update()
    {
        if (_rendered is { } done)
        {
            _rendered = null;
            done.pRenderTexture?.ReadPixels(done.Tex2D!);
            m_pCamera.TargetTexture = m_pRenderTexture;
        }
        if (DataList.Count == 0) return;
        var d = DataList[0];
        if (d.Step == 0)
        {
            if (m_Player.SceneNode is null || d.att.Sex != m_Sex)
            {
                m_Player.ReloadSkeleton(d.att.Sex);
                SkeletonLoads++;
                m_Sex = d.att.Sex;
                m_Player.SetPos(ModelPosition, true);
                m_Player.SetYaw(ModelYaw);
            }
            if (m_Player.SceneNode is { } node) SetLayer(node.Transform, Tools.NameToLayer(LayerMaskName.Fashion));
            m_pAvatarNode.UpdateAllAtt(d.att);
            m_pAvatarNode.UpdateAllEquip(d.ep);
            if (m_Player.SceneNode is { } dressed) SetLayer(dressed.Transform, Tools.NameToLayer(LayerMaskName.Fashion));
            m_Player.Update();
            d.Step = 1;
            return;
        }
        SetCameraPostion();
        m_pCamera.TargetTexture = d.pRenderTexture;
        m_pCamera.Render();
        DataList.RemoveAt(0);
        _rendered = d;
    }

    /// <summary>Half a unit in front of the face, a little to the side, looking at it.</summary>
    public void SetCameraPostion()
    {
        var node = m_Player.SceneNode;
        var bone = m_pAvatarNode.GetBone("tag_Face");
        var f = bone?.Position ?? (node?.Transform.Position ?? ModelPosition) + new Vector3(0, 1.6f, 0);
        var d = node?.Transform.Forward ?? -Vector3.UnitZ;
        CameraObj.Transform.Position = f + 0.5f * d + new Vector3(-0.1f, 0, 0);
        CameraObj.Transform.LookAt(f + new Vector3(-0.02f, 0, 0));
    }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
