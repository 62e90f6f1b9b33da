using System.Globalization;
using System.Numerics;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Message;
using Client.Roles;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>
/// Utilities of the combat layer that many windows share too: short screen messages, the animation
/// track names by weapon and speed, step and item sounds, attack range and the skill-message serial.
/// </summary>
public sealed class CombatSysUtil
{
    /// <summary>One per client context, made on first use.</summary>
    public static CombatSysUtil Instance => ClientContext.Current.CombatUtil ??= new CombatSysUtil();

    // The skill-message serial; starts at 1 and is never reset.
    private int serial = 1;

    public GameFrame? m_pChatFrame, m_pSceneCenterInfoFrame, m_pSceneTakeInfoFrame;

    // Where the three message kinds go: the two notice windows (the log while they are closed) and
    // the system channel of the chat box, which takes this sink while it is open (the log otherwise).
    // The text is final (formatted and localised). The centre notice window takes the centre's sink
    // while it is open (and a test its own).
    internal Action<string> CenterSink = static text => SceneCenterInfoFrame.Show(text);
    internal Action<string, int> TakeSink = static (text, id) => SceneTakeInfoFrame.Show(text, id);
    internal Action<string> SystemSink = DefaultSystemSink;

    internal static readonly Action<string> DefaultSystemSink = static text => Log.Info(text);

    // What the map tells about a point: the water height (null without water) and the ground kind.
    internal Func<Vector3, float?> WaterHeight = static _ => null;
    internal Func<Vector3, ESurfaceType> SurfaceType = static _ => ESurfaceType.None;

    internal Action<string, Vector3> Sound3D = static (name, pos) => AudioSys.Instance.Play3DSound(name, pos, 1f);
    internal Action<string> Sound2D = static name => AudioSys.Instance.Play2DSound(name, 1f);

    /// <summary>Shows a finished text in the middle of the screen.</summary>
    public static void ShowScreenCenterMsg(string text) => Instance.CenterSink(text ?? "");

    /// <summary>Keeps the windows the messages go to; the combat hub calls it once they exist.</summary>
    public void Initialize()
    {
        var mgr = GameFrameMgr.Instance;
        m_pChatFrame = mgr.GetFrame(GameFrameType.ChatFrame);
        m_pSceneCenterInfoFrame = mgr.GetFrame(GameFrameType.SceneCenterInfoFrame);
        m_pSceneTakeInfoFrame = mgr.GetFrame(GameFrameType.SceneTakeInfoFrame);
    }

    public void Destroy() { }

    // ---- messages ----

    internal static string Format(string? szFormat, object?[]? args)
    {
        szFormat ??= "";
        if (args is null) return szFormat;
        try { return string.Format(CultureInfo.InvariantCulture, szFormat, args); }
        catch (FormatException)
        {
            // A text table entry whose placeholders do not fit the arguments shows as it stands.
            Log.Warning("Bad message format: " + szFormat);
            return szFormat;
        }
    }

    public void ShowScreenCenterMsg(string szFormat, params object?[]? args) => CenterSink(Format(szFormat, args));

    public void ShowScreenTakeMsg(string szFormat, int MsgId, params object?[]? args) => TakeSink(Format(szFormat, args), MsgId);

    public void ShowScreenTakeMsg(PickGroundItemState state) =>
        TakeSink(StringTable.Instance["PickGroundItemErr" + MemberName(state)], 0);

    public void ShowSystemMsg(string szFormat, params object?[]? args) => SystemSink(Format(szFormat, args));

    public void ShowActionCheckMsg(CombatCheckerCode code) =>
        CenterSink(StringTable.Instance["CombatCheck" + MemberName(code)]);

    /// <summary>The member's name, or the decimal digits for a value outside the enumeration.</summary>
    internal static string MemberName<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    // ---- track names ----

    private static string ByWeapon(string[] names, EItemHitType weapon, int lowest, string fallback)
    {
        int w = (int)weapon;
        return w >= lowest && w <= (int)EItemHitType.Pickax ? names[w] : fallback;
    }

    // Each kind's names by weapon, made once: a walk asks for its track every frame.
    private static readonly string[] Rdy = Named("rdy"), Wlk = Named("wlk"), Run = Named("run"), Blk = Named("blk"), Bak = Named("bak");

    private static string[] Named(string prefix, int count = (int)EItemHitType.Pickax + 1)
    {
        var names = new string[count];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    public string GetReadyTrackName(EItemHitType weapon) => ByWeapon(Rdy, weapon, 2, "rdy1");
    public string GetEnterCombatTrackName(EItemHitType RWeapon) => GetReadyTrackName(RWeapon);
    public string GetLeaveCombatTrackName(EItemHitType RWeapon) => GetReadyTrackName(RWeapon);
    public string GetWalkTrackName(EItemHitType weapon, bool bInCombat) => bInCombat ? ByWeapon(Wlk, weapon, 2, "wlk1") : "wlk1";
    public string GetRunTrackName(EItemHitType weapon, bool bInCombat) => bInCombat ? ByWeapon(Run, weapon, 2, "run1") : "run1";
    public string GetRushTrackName(EItemHitType weapon, bool bInCombat) => "run8";
    public string GetBlockTrackName(EItemHitType weapon) => ByWeapon(Blk, weapon, 1, "run1");
    public string GetStandTrackName(EItemHitType RWeapon) => "std1";
    public string GetBeattackTrackName(EItemHitType RWeapon, bool bInCombat) => bInCombat ? ByWeapon(Bak, RWeapon, 2, "bak1") : "bak0";

    public string GetMoveTrackName(EItemHitType weapon, bool bInCombat, float speed) =>
        speed < 180f ? GetWalkTrackName(weapon, bInCombat) : speed < 1500f ? GetRunTrackName(weapon, bInCombat) : "run8";

    public string GetNPCMoveTrackName(float moveSpeed) => moveSpeed < 300f ? "walk" : moveSpeed <= 800f ? "run" : "dush";

    public string GetMountTrackName(EAniType aniType, float moveSpeed) => aniType switch
    {
        EAniType.EAT_Stand or EAniType.EAT_Ready => "std",
        EAniType.EAT_Move => moveSpeed <= 300f ? "walk" : moveSpeed <= 1000f ? "run" : "dush",
        EAniType.EAT_StartJump => "jmp1",
        EAniType.EAT_Jumpping => "jmp2",
        EAniType.EAT_Land => "jmp3",
        EAniType.EAT_Drop or EAniType.EAT_VDrop or EAniType.EAT_Slide => "run",
        EAniType.EAT_Ease => "show",
        _ => "",
    };

    // ---- sounds ----

    /// <summary>The surface part of a step or fall sound: 1 for water, 2..9 by ground kind, 0 for none.</summary>
    private int SoundIndex(Vector3 rolePos, bool strictWater)
    {
        if (WaterHeight(rolePos) is float water && (strictWater ? rolePos.Y < water : rolePos.Y <= water)) return 1;
        var surface = SurfaceType(rolePos);
        return surface is > ESurfaceType.None and <= ESurfaceType.Wood ? (int)surface + 1 : 0;
    }

    /// <summary>The local player's own step, heard where the player stands now.</summary>
    public void PlayFootSound(Vector3 rolePos)
    {
        int i = SoundIndex(rolePos, false);
        if (i == 0) return;
        if (RoleMgr.Instance.LocalPlayer is { } lp) Sound3D(Numbered(Foot, "foot", i), lp.Position);
    }

    public void PlayFallSound(Vector3 rolePos)
    {
        int i = SoundIndex(rolePos, true);
        if (i != 0) Sound3D(Numbered(Fall, "fall", i), rolePos);
    }

    // The step and fall sounds by surface, named once: a walk plays a step most frames.
    private static readonly string[] Foot = Named("foot", (int)ESurfaceType.Wood + 2), Fall = Named("fall", (int)ESurfaceType.Wood + 2);

    private static string Numbered(string[] names, string prefix, int i) =>
        (uint)i < (uint)names.Length ? names[i] : prefix + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>An NPC's or mount's step: its own sound with the water or the ground ending.</summary>
    public void PlayNPCFootSound(NPC? pNPC)
    {
        if (pNPC is null || !pNPC.IsAttributeInited()) return;
        var pos = pNPC.Position;
        string suffix;
        if (WaterHeight(pos) is float water && pos.Y <= water) suffix = nameof(ESurfaceType.Snow);
        else if (SurfaceType(pos) == ESurfaceType.None) return;
        else suffix = nameof(ESurfaceType.Rock);
        var foot = pNPC.Proto?.szFootSound;
        if (string.IsNullOrEmpty(foot)) return;
        Sound3D(foot + "_" + suffix, pos);
    }

    public void PlaySound(int dwItemTypeID)
    {
        if (ItemProtoData.Instance.FindItemProto(dwItemTypeID) is { SoundEvent.Length: > 0 } item) Sound2D(item.SoundEvent);
    }

    // ---- combat ----

    public int MakeSkillMsgSerial() => serial++;

    public float NormalAttackRadius() =>
        SkillProtoData.Instance.FindSkillProto(WorldPorts.Get<Hud.ISkillBook>().NormalTypeID)?.Radius ?? 1.1f;

    public bool IsInAttackRange(Role? pRole, Role? pTarget, float AttackDist, bool isDebug, bool isNormalTypeID)
    {
        if (pRole is null || pTarget is null) return false;
        var d = Vector2.Distance(new Vector2(pRole.Position.X, pRole.Position.Z), new Vector2(pTarget.Position.X, pTarget.Position.Z));
        if (isDebug && isNormalTypeID && d > AttackDist)
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "IsInAttackRange len = {0}, AttackDist = {1}", d, AttackDist));
        return d < AttackDist;
    }

    public bool NormalAttackCanMove() => true;

    public void PullLocalPlayer() { }

    /// <summary>
    /// A keyboard direction as a unit vector on the ground: the key's angle turned by the camera's
    /// yaw, so "front" always walks away from the camera.
    /// </summary>
    public Vector3 CalcKeyMoveDir(EWalkDir dir, float cameraYaw)
    {
        float angle = dir switch
        {
            EWalkDir.EWalkDir_Left => 90f,
            EWalkDir.EWalkDir_Right => 270f,
            EWalkDir.EWalkDir_Front => 180f,
            EWalkDir.EWalkDir_Back => 0f,
            EWalkDir.EWalkDir_LeftFront => 135f,
            EWalkDir.EWalkDir_LeftBack => 45f,
            EWalkDir.EWalkDir_RightFront => 225f,
            EWalkDir.EWalkDir_RightBack => 315f,
            _ => 180f,
        };
        // Angle 180 is the camera's own facing (front), 0 towards the camera (back), in the yaw
        // convention of Tools.CalcYaw: yaw 0 is +z, yaw 90 is +x.
        float rad = (cameraYaw + angle + 180f) * MathF.PI / 180f;
        return new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
    }
}
