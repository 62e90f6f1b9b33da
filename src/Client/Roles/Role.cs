using System.Numerics;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Roles;

/// <summary>
/// The base of every entity the world shows: identity and kind, placement (kept while the model is
/// not there yet and applied once it is), hit points, speeds, action-state flags, buffs, the
/// animation message codes of the current frame, the head label and chat bubble. Its virtual
/// operations are how the registry, the combat layer and the state machines address any entity.
/// </summary>
public abstract partial class Role
{
    /// <summary>How long a chat bubble stays, in ms.</summary>
    public const int PopDrawTick = 10000;
    /// <summary>How long the life bar shows after a change of hit points, in ms.</summary>
    public const int LifeBarTick = 2000;

    public int ID { get; set; }
    public int SerializeID { get; set; }
    public string RoleName { get; set; } = "";
    public int RoleLevel { get; set; }
    public ERank m_EliteLevel;
    public bool NeedToFree;
    public int DeleteTime;

    public bool MatrixChange;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public Vector3 TargetPosition;

    public int m_LifeUpdate;
    public double MaxHP = 1;
    private double m_HP;

    public float AttackAnimTime = 1f;
    public float MoveAnimSpeed = 1f;
    public float MoveNavSpeed = 3.5f;
    public float AssaultNavSpeed = 30f;
    public int SlideSpeed;
    public int SwimSpeed;
    public int MountSpeed;
    public int Shape;

    public float m_fTransparent = 1f;
    public readonly tagDWORDFlagArray m_state = new((int)TActionState.as_max);
    public readonly List<TagRoleBuff> RoleBuffList = new(4);
    public RuntimeRoleData? RuntimeData;
    public readonly List<string> MsgCodeList = new(4);

    public GameObject? RoleInfo;
    public UILabel? HeadNameLabel;
    public UILabel? HeadTitleLabel;
    public UISlider? HeadLifeSlider;
    public UILabel? ChatPopLabel;
    public int PopLastTick;
    public string PopLastContent = "";
    // The bubble's text as the label shows it: another player's text never draws as markup.
    private string m_popShown = "";
    public bool m_bRim;
    public UIFollowTarget? HeadTextFollow;
    public bool m_bUpdateHeadLabel;

    public readonly RoleRotater m_rotaterYaw = new();
    public readonly RoleRotater m_rotaterPitch = new();
    public readonly UpperRotater m_upperRotater = new();
    public readonly HeadRotater m_headRotater = new();
    /// <summary>Someone read the message codes this frame.</summary>
    public bool PeekMessage;

    private static readonly tagRoleBuffChangeEvent s_buffChange = new();

    // ---- kinds, from the id alone ----

    public bool IsUser => SubUtil.isUserId(ID);
    public bool IsNPC => SubUtil.isNpcId(ID);
    public bool IsMonster => SubUtil.isMonsterId(ID);
    public bool IsDynamic => SubUtil.isDynamicObjectId(ID);
    public bool IsStone => SubUtil.isStaticItemId(ID);
    public bool IsPet => false;

    public int GetRoleLevel() => RoleLevel;

    // ---- virtual operations, in slot order ----

    /// <summary>Takes the head info away; safe to call more than once.</summary>
    public virtual void Destroy()
    {
        var info = RoleInfo;
        RoleInfo = null;
        HeadNameLabel = null; HeadTitleLabel = null; HeadLifeSlider = null; ChatPopLabel = null; HeadTextFollow = null;
        if (!EngineObject.IsAlive(info)) return;
        info.Transform.SetParent(null, true);
        EngineObject.Destroy(info);
    }

    public virtual void Free() => NeedToFree = true;

    /// <summary>A server message addressed to this role.</summary>
    public abstract void OnNetCmd(tagNetCmd cmd);

    /// <summary>A game event addressed to this role.</summary>
    public abstract void OnGameEvent(tagGameEvent evt);

    public virtual bool IsDead() => false;

    /// <summary>The per-frame step, called by the role's owner.</summary>
    public abstract void Update();

    /// <summary>The late per-frame step.</summary>
    public abstract void LateUpdate();

    /// <summary>Turns toward a world position.</summary>
    public abstract void FaceTo(Vector3 position);

    /// <summary>
    /// Empties the message codes. Called once a frame after the role's state machine has run, so a
    /// code is seen by that run and never lingers to fire in a later state.
    /// </summary>
    public virtual void UpdateActionMessageCode()
    {
        PeekMessage = false;
        if (MsgCodeList.Count > 0) MsgCodeList.Clear();
    }

    public virtual void UpdateChatPopLabel()
    {
        if (PopLastTick <= 0 || ChatPopLabel is null) return;
        if (Tools.RunTicks - PopLastTick <= PopDrawTick)
        {
            if (!ChatPopLabel.GameObject.ActiveSelf) ChatPopLabel.GameObject.SetActive(true);
            ChatPopLabel.Text = m_popShown;
        }
        else
        {
            ChatPopLabel.GameObject.SetActive(false);
            ChatPopLabel.Text = "";
            PopLastTick = 0;
        }
    }

    public virtual void UpdateHeadLabel()
    {
        if (!EngineObject.IsAlive(RoleInfo) || HeadNameLabel is null) return;
        HeadNameLabel.Text = ChatMarkup.EscapePlayerText(RoleName);
        m_bUpdateHeadLabel = false;
    }

    public virtual bool IsAttributeInited() => false;

    public virtual float Radius { get => 0.5f; set { } }

    public virtual void SetPos(Vector3 position, bool setTarget)
    {
        Position = position;
        if (setTarget) TargetPosition = position;
        var so = SceneNode;
        if (EngineObject.IsAlive(so)) so.Transform.Position = position;
        else MatrixChange = true;
    }

    public virtual void SetYaw(float degrees) => SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, Tools.DegreeToRadian(degrees)));

    public virtual void SetRoleName(string strName)
    {
        RoleName = strName ?? "";
        m_bUpdateHeadLabel = true;
    }

    /// <summary>A hook for each animation code as it arrives.</summary>
    public virtual void OnMsgCode(string code) { }

    /// <summary>Hangs an object (an effect) on the named node of the model, or on its root for an empty or unknown name.</summary>
    public virtual void BindToTagNode(GameObject pAttach, string strTagNodeName)
    {
        var so = SceneNode;
        if (!EngineObject.IsAlive(so) || !EngineObject.IsAlive(pAttach)) return;
        var at = string.IsNullOrEmpty(strTagNodeName) ? null : so.Transform.FindDeep(strTagNodeName);
        pAttach.Transform.SetParent(at ?? so.Transform, false);
    }

    public virtual void AttachRim(bool force) { }

    public virtual void DetachRim() { }

    public virtual Vector3 GetHeadPos() => Vector3.One;

    public virtual Engine.Scene.Transform? GetHeadTag() => null;

    public virtual Vector3 Forward => Vector3.Zero;

    public virtual float Height => 1.8f;

    /// <summary>The world position of the model's named node; false when the model has none.</summary>
    public virtual bool GetBoneSpace(string boneName, out Vector3 position)
    {
        var so = SceneNode;
        var bone = !EngineObject.IsAlive(so) || string.IsNullOrEmpty(boneName) ? null : so.Transform.FindDeep(boneName);
        position = bone?.Position ?? default;
        return bone is not null;
    }

    /// <summary>The model root in the scene; none until the concrete role loads it.</summary>
    public virtual GameObject? SceneNode => null;

    /// <summary>Builds the head info under the given parent.</summary>
    public abstract void LoadHeadTitleFollow(GameObject? parent);

    public virtual bool isVisible { get => false; set { } }

    public virtual void DetachSceneNodeFromSG() { }

    // ---- hit points ----

    /// <summary>Always within 0..MaxHP; a change to a living value starts the life bar's time.</summary>
    public double HP
    {
        get => m_HP;
        set
        {
            m_LifeUpdate = value > 0 ? Tools.RunTicks : 0;
            m_HP = value <= 0 ? 0 : value > MaxHP ? MaxHP : value;
        }
    }

    public void AddHP(double delta) => HP = HP + delta;
    public void SetHP(double value) => HP = value;
    public void SetMaxHP(double value) => MaxHP = value;
    /// <summary>Hit points changed within the last 2000 ms; a tick of 0 means they never changed since the role was shown.</summary>
    public bool BoShowLifeBar => m_LifeUpdate != 0 && Tools.RunTicks - m_LifeUpdate < LifeBarTick;

    // ---- level ----

    private static readonly tagUpdateLPLevel s_lpLevel = new();
    private static readonly tagUpdateRRLevel s_rrLevel = new();

    public void SetRoleLevel(int nLevel, bool bLevelUp)
    {
        int old = RoleLevel;
        if (nLevel == old) return;
        RoleLevel = nLevel;
        if (ID == RoleMgr.Instance.LocalPlayerID)
        {
            s_lpLevel.CurLevel = nLevel; s_lpLevel.Inc = nLevel - old; s_lpLevel.LevelUp = bLevelUp;
            TGameMessage.Broadcast(GameEventType.LPLevelUpdate, s_lpLevel);
        }
        else
        {
            s_rrLevel.RoleID = ID; s_rrLevel.CurLevel = nLevel; s_rrLevel.LevelUp = bLevelUp;
            TGameMessage.Broadcast(GameEventType.RRLevelUpdate, s_rrLevel);
        }
        if (old > 0 && old < nLevel)
            EffectMgr.Instance.PlayRoleEffect(ID, StringTable.Instance["eft_lev_up"], "", EEffectScaleType.EEST_Y, "combat");
    }

    // ---- placement ----

    public void SetPitch(float degrees) => SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tools.DegreeToRadian(degrees)));

    private void SetRotation(Quaternion q)
    {
        Rotation = q;
        var so = SceneNode;
        if (EngineObject.IsAlive(so)) so.Transform.LocalRotation = q;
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
        if (!MatrixChange) return;
        var so = SceneNode;
        if (!EngineObject.IsAlive(so)) return;
        so.Transform.Position = Position;
        so.Transform.LocalRotation = Rotation;
        so.Transform.LocalScale = Scale;
        MatrixChange = false;
    }

    /// <summary>The yaw in degrees, 0 to 360.</summary>
    public float GetYaw() => Normalize360(Engine.Scene.Transform.ToEuler(Rotation).Y);

    /// <summary>The pitch in degrees, 0 to 360.</summary>
    public float GetPitch() => Normalize360(Engine.Scene.Transform.ToEuler(Rotation).X);

    private static float Normalize360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }

    public Vector3 GetFace()
    {
        var so = SceneNode;
        return EngineObject.IsAlive(so) ? so.Transform.Forward : Vector3.Zero;
    }

    /// <summary>An axis-aligned box on the position, (Radius, 2, Radius) in size.</summary>
    public (Vector3 Center, Vector3 Size) GetBox() => (Position, new Vector3(Radius, 2f, Radius));

    // ---- speeds ----

    public float GetSwimSpeed() => SwimSpeed * 500f;
    public float GetMoveSpeed(bool bIsMount) => bIsMount ? MountSpeed * 500f : MoveAnimSpeed * 500f;
    public float GetJumpYSpeed() => SlideSpeed / 10000f * 800f;
    public float GetDropXzSpeed() => 250f;
    public float GetHitFlyXzSpeed() => 800f;
    public float GetHitFlyYSpeed() => 800f;

    // ---- action states ----

    public void SetState(TActionState state) => m_state.SetFlag((int)state);
    public void UnSetState(TActionState state) => m_state.UnsetFlag((int)state);
    public bool IsInState(TActionState state) => m_state.IsSet((int)state);
    public tagDWORDFlagArray GetStateArray() => m_state;
    public void SetStateArray(int word) => m_state.Init(word);

    // ---- buffs ----

    /// <summary>A buff the skill table does not know is ignored; a known type keeps one entry, in first-arrival order.</summary>
    public void AddRoleBuff(TagBuffMsgInfo buff)
    {
        var proto = SkillProtoData.Instance.FindBuffProto(buff.BuffTypeID);
        if (proto is null) return;
        int now = Tools.RunTicks;
        TagRoleBuff? entry = null;
        foreach (var b in RoleBuffList)
            if (b.BuffTypeID == buff.BuffTypeID) { entry = b; break; }
        if (entry is null)
        {
            entry = new TagRoleBuff { BuffTypeID = buff.BuffTypeID };
            RoleBuffList.Add(entry);
        }
        entry.PersistTimeLeft = buff.PersistTimeLeft;
        entry.MaxPersistTime = buff.MaxPersistTime;
        entry.WarpCount = buff.WarpCount;
        entry.pBuffProto = proto;
        entry.StartTime = now;
        SendBuffChangeEvent();
    }

    public void UpdateRoleBuff(TagBuffMsgInfo buff)
    {
        int now = Tools.RunTicks;
        foreach (var b in RoleBuffList)
        {
            if (b.BuffTypeID != buff.BuffTypeID) continue;
            b.PersistTimeLeft = buff.PersistTimeLeft;
            b.MaxPersistTime = buff.MaxPersistTime;
            b.WarpCount = buff.WarpCount;
            b.StartTime = now;
        }
        SendBuffChangeEvent();
    }

    public void RemoveRoleBuff(int dwBuffID)
    {
        for (int i = RoleBuffList.Count - 1; i >= 0; i--)
            if (RoleBuffList[i].BuffTypeID == dwBuffID) RoleBuffList.RemoveAt(i);
        SendBuffChangeEvent();
    }

    /// <summary>The first buff of a family: its type id divided by 100.</summary>
    public TagRoleBuff? FindBuff(int dwBuffID)
    {
        foreach (var b in RoleBuffList)
            if (b.BuffTypeID / 100 == dwBuffID) return b;
        return null;
    }

    public List<TagRoleBuff> GetBuffList() => RoleBuffList;

    public void SendBuffChangeEvent()
    {
        s_buffChange.RoleID = ID;
        TGameMessage.Broadcast(GameEventType.BuffChangeEvent, s_buffChange);
    }

    // ---- animation message codes ----

    /// <summary>A code from the model's clips: seen by the hook, then kept for this frame's readers.</summary>
    public void HandleMsgCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return;
        OnMsgCode(code);
        MsgCodeList.Add(code);
    }

    public List<string> GetMsgCodes()
    {
        if (MsgCodeList.Count > 0) PeekMessage = true;
        return MsgCodeList;
    }

    // ---- chat bubble and head label ----

    public void ShowChatPop(string? text)
    {
        PopLastTick = Tools.RunTicks;
        PopLastContent = (text ?? "").Replace("[u]", "").Replace("[/u]", "");
        m_popShown = ChatMarkup.EscapePlayerText(PopLastContent);
    }

    public void NeedUpdateHeadLabel() => m_bUpdateHeadLabel = true;

    // ---- removal ----

    public bool IsNeedToFree() => NeedToFree;
    public void SetDeleteTime() => DeleteTime = Tools.RunTicks;
    public int GetDeleteTime() => DeleteTime;

    // ---- transparency and sound ----

    public float GetTransparent() => m_fTransparent;
    public bool IsTransparent() => m_fTransparent < 1f;

    public void Play3DSound(string szSound, float volume) => AudioSys.Instance.Play3DSound(szSound, Position, volume);

    /// <summary>Steps the four rotaters.</summary>
    protected void UpdateRotaters()
    {
        m_rotaterYaw.Update();
        m_rotaterPitch.Update();
        m_upperRotater.Update();
        m_headRotater.Update();
    }
}
