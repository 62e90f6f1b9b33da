/*
 * Keeps what the world shows of a player in step with its data and answers questions about its
 * placed model. Setters store a fact and mark the head label stale; each frame Update rewrites a
 * stale label first, then UpdateHeadInfo makes the title if the model is new and picks the parts
 * that show. Transparency lives in m_fTransparent, which the code that rebuilds the dress reads to
 * restyle new materials. Facing drives separate rotaters for head and upper body. Weapon, tag and
 * sex questions go to the avatar node, and placement questions have a fallback for a player
 * without a model.
 */
using System.Globalization;
using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.UI;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Roles;

// A player in the world: its head title, transparency, facing, sounds and social facts.
public partial class Player
{
    public UILabel? HeadGuildLabel;
    public UISprite? HeadVipSprite, HeadTeamSprite;
    public GameObject? EnemySprite;
    public bool m_bOpenBladeFlare;
    public int m_ElementType = -1;
    /// <summary>
    /// Radians. m_lastYaw is the last target FaceTo accepted, not the angle the head has reached.
    /// </summary>
    public float m_lastYaw, m_lastPitch;
    public Pet? m_pMount;

    /// <summary>The scene object the head title was made for: a new model gets a new title.</summary>
    private GameObject? m_headInfoNode;

    /// <summary>The sprite the local player's life bar shows.</summary>
    public const string LocalLifeSprite = "progressline2";

    // ---- head title ----

    /// <summary>Makes the head title over the model once per scene object.</summary>
    public override void LoadHeadTitleFollow(GameObject? parent)
    {
        // The same parent is skipped only while a title exists; once the title is gone, the same
        // model gets a new one.
        if (parent is null || (RoleInfo is not null && ReferenceEquals(m_headInfoNode, parent))) return;
        // Calls the base version on purpose: this class's own Destroy would also tear down the
        // avatar node and the state machine.
        if (RoleInfo is not null) base.Destroy();
        var info = CreateHeadInfo("RoleInfo", parent, GetHeadTag());
        if (info is null) return;
        // Remembered only after the title was made, so a failed attempt leaves RoleInfo null and
        // UpdateHeadInfo tries again next frame.
        m_headInfoNode = parent;
        HeadTitleLabel = HeadPart<UILabel>(info, "Title_Label");
        HeadNameLabel = HeadPart<UILabel>(info, "Name_Label");
        HeadGuildLabel = HeadPart<UILabel>(info, "Guild_Label");
        HeadVipSprite = HeadPart<UISprite>(info, "Vip_Sprite");
        HeadTeamSprite = HeadPart<UISprite>(info, "Team_Sprite");
        HeadLifeSlider = HeadPart<UISlider>(info, "HP_ProgressBar");
        EnemySprite = HeadPart(info, "Enemy_Sprite");
        TakeChatPop(info);
        if (HeadNameLabel is not null) HeadNameLabel.Text = ChatMarkup.EscapePlayerText(RoleName);
        if (HeadGuildLabel is not null) HeadGuildLabel.Text = "";
        if (HeadTitleLabel is not null) HeadTitleLabel.Text = "";
        // These parts start hidden because their facts are not applied yet; UpdateHeadLabel and
        // UpdateHeadInfo show the ones that are due.
        Show(HeadTeamSprite, false);
        Show(HeadVipSprite, false);
        Show(HeadLifeSlider, false);
        Show(HeadTitleLabel, false);
        Show(EnemySprite, false);
        if (this is LocalPlayer && HeadLifeSlider is not null && HeadPart<UISprite>(HeadLifeSlider.GameObject, "Overlay") is { } overlay)
            overlay.SpriteName = LocalLifeSprite;
        // The parts found now take their texts at the next refresh.
        NeedUpdateHeadLabel();
    }

    /// <summary>Which parts of the head title show this frame.</summary>
    public virtual void UpdateHeadInfo()
    {
        var so = SceneNode;
        if (so is null) return;
        if (RoleInfo is null || !ReferenceEquals(m_headInfoNode, so)) LoadHeadTitleFollow(so);
        if (RoleInfo is null) return;
        // Any transparency other than exactly 1 hides the whole title, so a half-hidden player is
        // not given away by its name. The local player is exempt and keeps its own.
        if (this is not LocalPlayer) Show(RoleInfo, m_fTransparent == 1f);
        // With the name setting off, the name still shows for the role being pointed at.
        Show(HeadNameLabel, Setting(EGameSettings.ShowOtherPlayerName) || PointedRoleID() == ID);
        bool life = Setting(EGameSettings.ShowLifeBar);
        Show(HeadLifeSlider, life);
        if (life && HeadLifeSlider is not null) HeadLifeSlider.Value = LifeRate;
    }

    /// <summary>Writes the guild line, marks, name and title; retried each frame until the head title exists.</summary>
    public override void UpdateHeadLabel()
    {
        if (RoleInfo is null || HeadNameLabel is null) return;
        if (HeadGuildLabel is not null)
        {
            // An empty string stands for no guild, a guild name switched off in the settings, or a
            // name not known; all three hide the line below.
            string guild = GuildID > 0 && Setting(EGameSettings.ShowFactionName) ? WorldPorts.Get<IGuildRelations>().GuildName(GuildID) : "";
            if (guild.Length > 0)
            {
                string pos = WorldPorts.Get<IGuildRelations>().HeadPos(GuildPos);
                // Escaped before it goes into the format, so markup typed into a guild name shows
                // as text while the format's own markup keeps working.
                guild = ChatMarkup.EscapePlayerText(guild);
                HeadGuildLabel.Text = pos.Length > 0
                    ? string.Format(CultureInfo.InvariantCulture, StringTable.Instance["GuildHead_NameNPos"], guild, pos)
                    : string.Format(CultureInfo.InvariantCulture, StringTable.Instance["GuildHead_Name"], guild);
                HeadGuildLabel.Color = Tools.ParseColor(NameColor);
                Show(HeadGuildLabel, true);
            }
            else
            {
                HeadGuildLabel.Text = "";
                Show(HeadGuildLabel, false);
            }
        }
        Show(HeadTeamSprite, TeamID > 0);
        Show(HeadVipSprite, IsVip);
        HeadNameLabel.Text = ChatMarkup.EscapePlayerText(RoleName);
        HeadNameLabel.Color = Tools.ParseColor(NameColor);
        // Cleared only here, past the early return, so a request made before the title exists
        // stays pending and Update calls again.
        m_bUpdateHeadLabel = false;
        Show(EnemySprite, RoleMgr.Instance.IsBlack(SerializeID));
        if (HeadTitleLabel is not null)
        {
            string title = TitleID > 0 ? TitleProtoData.Instance.FindData(TitleID) : "";
            HeadTitleLabel.Text = ChatMarkup.EscapePlayerText(title);
            Show(HeadTitleLabel, TitleID > 0);
        }
    }

    // ---- transparency ----

    /// <summary>
    /// Below 1 the body and every rigid piece draw see-through and the weapon's effects stop; 1 gives
    /// the merged body fresh materials. False when the value did not change or there is no model.
    /// </summary>
    public virtual bool SetTransparent(float alpha)
    {
        // False does not mean the value was refused: without a model it is still stored, and the
        // head title and later restyling read it.
        if (alpha == m_fTransparent) return false;
        m_fTransparent = alpha;
        if (SceneNode is null) return false;
        if (alpha >= 1f)
        {
            // Going back to opaque rebuilds the merged body instead of undoing the changes,
            // because ApplyTransparent overwrites shaders and colours without saving them.
            m_pAvatarNode.UpdateSkinMesh();
            return true;
        }
        ApplyTransparent(alpha);
        return true;
    }

    /// <summary>
    /// Also run after pieces are rebuilt or the display set changes, since new materials come
    /// without the player's alpha. Without the see-through shader only the alpha is written.
    /// </summary>
    private void ApplyTransparent(float alpha)
    {
        var so = SceneNode;
        if (so is null) return;
        var see = GetAlphaTestShader();
        if (so.GetComponent<SkinnedMeshRenderer>() is { } body)
        {
            var mats = body.Materials;
            // The body's materials all take the first one's colour with the new alpha, while the
            // rigid pieces below keep their own colour. White is the fallback for a body without
            // materials.
            var first = mats.Length > 0 ? mats[0].Color : Vector4.One;
            foreach (var m in mats)
            {
                if (see is not null) m.Shader = see;
                m.Color = first with { W = alpha };
            }
        }
        foreach (var r in so.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var m in r.Materials)
            {
                if (see is not null) m.Shader = see;
                m.Color = m.Color with { W = alpha };
            }
        m_pAvatarNode.SetAllEffectState(false);
    }

    // ---- facing ----

    /// <summary>Turns head and upper body toward a point, half the way each; straight ahead when it lies behind.</summary>
    public override void FaceTo(Vector3 pos)
    {
        var d = pos - GetHeadPos();
        // A point almost at the head gives a zero direction, as normalising a zero-length vector
        // would yield NaN.
        var dir = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        float target = Tools.DegreeToRadian(Tools.CalcYaw(dir));
        // Targets within 0.0436 rad (about 2.5 degrees) of the last accepted one are ignored, so
        // small movements of the point do not restart the rotaters.
        if (MathF.Abs(target - m_lastYaw) < 0.0436f) return;
        m_lastYaw = target;
        // While the body is turning, the angle is measured from where the turn will end, so head
        // and torso suit the final pose.
        float from = m_rotaterYaw.IsRotating() ? m_rotaterYaw.GetDestAngle() : Tools.DegreeToRadian(GetYaw());
        float diff = WrapPi(target - from);
        // The limit is 1.222 rad, about 70 degrees to either side. A difference of 1.0 turns each
        // rotater by 0.5, together the full angle; 2.0 is out of reach and gives 0, which looks
        // straight ahead.
        float turn = diff is >= -1.222f and <= 1.222f ? diff * 0.5f : 0f;
        m_upperRotater.Start(turn);
        m_headRotater.Start(turn, 0f);
    }

    public void FaceReturn()
    {
        m_lastYaw = 0f;
        m_lastPitch = 0f;
        m_upperRotater.Start(0f);
        m_headRotater.Start(0f, 0f);
    }

    /// <summary>
    /// Brings an angle into -pi to pi by whole turns, so a difference takes the short way round:
    /// 3.5 becomes about -2.78.
    /// </summary>
    internal static float WrapPi(float a)
    {
        while (a > MathF.PI) a -= 6.2831855f;
        while (a < -MathF.PI) a += 6.2831855f;
        return a;
    }

    /// <summary>The blade flare follows the attack's codes: on at "atk" in an attack (when switched on), off at "atke".</summary>
    public override void OnMsgCode(string code)
    {
        if (code == "atk")
        {
            // With the flare switched off this passes false, so an attack code also stops a flare
            // still running.
            if (IsAttackState()) m_pAvatarNode.PlayBladeFlare(m_bOpenBladeFlare);
        }
        else if (code == "atke") m_pAvatarNode.PlayBladeFlare(false);
    }

    /// <summary>
    /// The switch takes effect at the next "atk" code. An element of -1 means no change: the stored
    /// element and the weapon's flare stay as they are.
    /// </summary>
    public void OpenBladeFlare(bool val, int ElementType)
    {
        m_bOpenBladeFlare = val;
        if (ElementType == -1) return;
        m_ElementType = ElementType;
        m_pAvatarNode.SetWeaponFlare(ElementType);
    }

    // ---- the model's nodes ----

    public override Vector3 GetHeadPos() => SceneNode is not null ? m_pAvatarNode.GetHeadTagPosition() : Position + new Vector3(0, 2f, 0);

    public override Transform? GetHeadTag() => m_pAvatarNode.GetHeadTag();

    public override void BindToTagNode(GameObject pAttach, string strTagNodeName)
    {
        var so = SceneNode;
        if (so is null || !EngineObject.IsAlive(pAttach)) return;
        if (!string.IsNullOrEmpty(strTagNodeName))
        {
            m_pAvatarNode.BindToTagNode(pAttach, strTagNodeName);
            return;
        }
        // Without a tag name the object hangs from the model's root, with its local placement
        // reset so it sits exactly there.
        pAttach.Transform.SetParent(so.Transform, false);
        pAttach.Transform.LocalPosition = Vector3.Zero;
        pAttach.Transform.LocalRotation = Quaternion.Identity;
        pAttach.Transform.LocalScale = Vector3.One;
    }

    public override bool GetBoneSpace(string boneName, out Vector3 position) => m_pAvatarNode.GetBoneSpace(boneName, out position);

    /// <summary>
    /// A mounted player reports a fixed 0.5, but the setter still writes the avatar's own radius,
    /// which is reported again once there is no mount.
    /// </summary>
    public override float Radius
    {
        get => m_pMount is not null ? 0.5f : m_pAvatarNode.Radius;
        set => m_pAvatarNode.Radius = value;
    }

    /// <summary>
    /// Zero without a model, so a caller must not take it for a unit vector.
    /// </summary>
    public override Vector3 Forward => SceneNode?.Transform.Forward ?? Vector3.Zero;

    public float GetMoveSpeed() => m_pMount is not null ? 500f * MountSpeed : 500f * MoveAnimSpeed;

    /// <summary>Arrived when there is no agent or its next position is within 0.1 of the target on each axis.</summary>
    public ENavResult GetFindRoadState()
    {
        // The test is a box, not a distance: 0.09 off on all three axes counts as arrived although
        // the gap is about 0.156.
        if (m_pAvatarNode.NavNextPosition is not { } next) return ENavResult.ENR_Arrive;
        var d = Vector3.Abs(next - TargetPosition);
        return d.X <= 0.1f && d.Y <= 0.1f && d.Z <= 0.1f ? ENavResult.ENR_Arrive : ENavResult.ENR_ToBeContinued;
    }

    /// <summary>Takes the model's placement into the role.</summary>
    public void SynMatrix()
    {
        // Writes the fields directly instead of calling SetPos, which would warp the navigation
        // agent to the place the model already has.
        if (SceneNode is not { } so) return;
        Position = so.Transform.Position;
        Rotation = so.Transform.LocalRotation;
    }

    // ---- weapons ----

    public void HandUpWeapon(WeaponInHandState state) => m_pAvatarNode.HandUpWeapon(state);
    public EItemHitType GetLWeaponType() => m_pAvatarNode.GetLWeaponType();
    public EItemHitType GetRWeaponType() => m_pAvatarNode.GetRWeaponType();
    /// <summary>
    /// Any hand state other than left answers with the right weapon.
    /// </summary>
    public EItemHitType GetHandWeaponType() => m_pAvatarNode.HandState == WeaponInHandState.left ? GetLWeaponType() : GetRWeaponType();
    public void OpenAllEquip(bool bOpen) => m_pAvatarNode.OpenAllEquip(bOpen);
    public bool IsAllEquipOpened() => m_pAvatarNode.IsAllEquipOpened();
    public bool IsAllEquipClosed() => m_pAvatarNode.IsAllEquipClosed();
    public tagEquipDisplay GetAvatarEquip(EAvatarElement slot) => m_pAvatarNode.GetEquip(slot);
    public tagAvatarAtt AvatarAtt => m_pAvatarNode.AvatarAtt;
    public AvatarNode AvatarNode => m_pAvatarNode;
    public ERoleSex GetPlayerSex() => m_pAvatarNode.AvatarAtt.Sex;
    public Pet? GetMount() => m_pMount;
    public void SetMount(Pet? pet) { }
    public void SwitchMountPitch(bool b) { }

    // ---- social facts ----

    public override void SetRoleName(string strName)
    {
        base.SetRoleName(strName);
        m_dwRoleNameCrc = Tools.CRC32(RoleName);
    }

    public void SetPlayerName(string szName, uint dwNameCrc)
    {
        base.SetRoleName(szName);
        // A checksum of 0 means none was supplied, so it is computed from the stored name.
        m_dwRoleNameCrc = dwNameCrc == 0 ? Tools.CRC32(RoleName) : dwNameCrc;
    }

    public void SetTeamID(int id) { TeamID = id; NeedUpdateHeadLabel(); }
    public void SetPlayerTitle(int id) { TitleID = id; NeedUpdateHeadLabel(); }
    public void SetGuild(int id, EGuildMemberPos pos) { GuildID = id; GuildPos = pos; NeedUpdateHeadLabel(); }
    public void SetNameColor(int color) { NameColor = color; NeedUpdateHeadLabel(); }

    public void SetVipDate(uint packed)
    {
        var date = Tools.ParseDateTime(packed);
        if (date == VipDate) return;
        VipDate = date;
        NeedUpdateHeadLabel();
    }

    /// <summary>
    /// Compared with the local clock at each read; the head sprite takes the answer only when the
    /// label is refreshed.
    /// </summary>
    public bool IsVip => VipDate > DateTime.Now;
    public bool IsInGuild() => GuildID != 0;
    public void SetPowerLevel(int v) => Power_Level = v;
    public void SetStallLevel(byte v) => m_byStallLevel = v;
    public byte GetPlayerStallLevel() => m_byStallLevel;
    public void SetPickupRadius(int v) => Pickup_Radius = v;
    public void SetJobGrade(int v) => Job_Grade = v;
    public void SetMoveYaw(float v) => m_moveYaw = v;
    public float GetMoveYaw() => m_moveYaw;
    public bool CanWaterWalk() => GetRoleState(ERoleState.ERS_WaterWalk);

    // ---- sounds ----

    private bool IsMan => m_pAvatarNode.AvatarAtt.Sex != ERoleSex.ERS_Woman;

    /// <summary>The age band's digit of the dead and hurt sounds: old, young, middle.</summary>
    private (char Dead, char Hurt) AgeDigits => Age > 11900 ? ('1', '0') : Age < 6000 ? ('0', '1') : ('2', '2');

    /// <summary>
    /// Dead and hurt sounds number the age bands differently: a man with Age 12000 gets man_dead1
    /// and man_hurt0, at 5000 man_dead0 and man_hurt1, and from 6000 to 11900 both end in 2.
    /// </summary>
    public string DeadSoundName => (IsMan ? "man_dead" : "woman_dead") + AgeDigits.Dead;
    public string HurtSoundName => (IsMan ? "man_hurt" : "woman_hurt") + AgeDigits.Hurt;

    public void PlayRoleDeadSound() => Play3DSound(DeadSoundName, 1f);

    public void PlayPlayerHurtSound()
    {
        // Silent until the avatar is loaded, since the sound's name depends on the sex in its
        // appearance.
        if (m_bAttributeInited) Play3DSound(HurtSoundName, 1f);
    }

    public void PlayPlayerAttackSound(int sound)
    {
        if (m_bAttributeInited) Play3DSound(sound.ToString(CultureInfo.InvariantCulture), 1f);
    }

    public void PlayPlayerBreathingSound(int sound)
    {
        // Breathing sounds come in pairs, the woman's one number after the man's: 40 plays "40"
        // for a man and "41" for a woman.
        if (m_bAttributeInited) Play3DSound((IsMan ? sound : sound + 1).ToString(CultureInfo.InvariantCulture), 1f);
    }
}
