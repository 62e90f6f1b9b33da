using System.Numerics;
using Engine.Scene;

namespace Client.Roles;

/// <summary>
/// The base of every entity the world shows: identity, placement (kept while the model is not
/// there yet and applied once it is), the speeds the avatar reads, and the animation message
/// codes of the current frame.
/// </summary>
public abstract class Role
{
    public int ID { get; set; }
    public int SerializeID { get; set; }
    public string RoleName { get; set; } = "";
    public int RoleLevel { get; set; }

    public bool MatrixChange;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public Vector3 TargetPosition;

    public float AttackAnimTime = 1f;
    public float MoveAnimSpeed = 1f;
    public float MoveNavSpeed = 3.5f;
    public float AssaultNavSpeed = 30f;

    public readonly List<string> MsgCodeList = new(4);
    public bool PeekMessage;
    public bool m_bUpdateHeadLabel;

    /// <summary>The model root in the scene; none until the concrete role loads it.</summary>
    public virtual GameObject? SceneNode => null;

    public virtual bool isVisible { get => false; set { } }

    public virtual void Destroy() { }

    /// <summary>The per-frame step, called by the role's owner.</summary>
    public abstract void Update();

    public virtual void DetachSceneNodeFromSG() { }

    public virtual void SetRoleName(string strName)
    {
        RoleName = strName;
        m_bUpdateHeadLabel = true;
    }

    // ---- placement ----

    public virtual void SetPos(Vector3 position, bool setTarget)
    {
        Position = position;
        if (setTarget) TargetPosition = position;
        var so = SceneNode;
        if (EngineObject.IsAlive(so)) so.Transform.Position = position;
        else MatrixChange = true;
    }

    public virtual void SetYaw(float degrees)
    {
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        var so = SceneNode;
        if (EngineObject.IsAlive(so)) so.Transform.LocalRotation = Rotation;
        else MatrixChange = true;
    }

    public void SetScale(Vector3 scale)
    {
        Scale = scale;
        var so = SceneNode;
        if (EngineObject.IsAlive(so)) so.Transform.LocalScale = scale;
        else MatrixChange = true;
    }

    public void SetScale(float x, float y, float z) => SetScale(new Vector3(x, y, z));

    /// <summary>Puts a model that loaded after its role was placed where the role is.</summary>
    public void SyncMatrixChange()
    {
        var so = SceneNode;
        if (!MatrixChange || !EngineObject.IsAlive(so)) return;
        so.Transform.Position = Position;
        so.Transform.LocalRotation = Rotation;
        so.Transform.LocalScale = Scale;
        MatrixChange = false;
    }

    /// <summary>The yaw in degrees, 0 to 360.</summary>
    public float GetYaw()
    {
        float y = Transform.ToEuler(Rotation).Y % 360f;
        if (y < 0) y += 360f;
        return y;
    }

    public Vector3 GetFace()
    {
        var so = SceneNode;
        return EngineObject.IsAlive(so) ? so.Transform.Forward : Vector3.Zero;
    }

    // ---- animation message codes ----

    /// <summary>A code from the model's clips: seen by the hook, then kept until someone has read it.</summary>
    public void HandleMsgCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        OnMsgCode(code);
        MsgCodeList.Add(code);
    }

    public virtual void OnMsgCode(string code) { }

    public List<string> GetMsgCodes()
    {
        if (MsgCodeList.Count > 0) PeekMessage = true;
        return MsgCodeList;
    }

    public virtual void UpdateActionMessageCode()
    {
        if (!PeekMessage) return;
        PeekMessage = false;
        MsgCodeList.Clear();
    }
}
