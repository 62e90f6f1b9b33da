using System.Globalization;
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.UI;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Roles;

using Client.Frames;

/// <summary>
/// The standing window that draws short texts over the roles' heads: HP gains and losses that pop
/// and rise, misses, critical hits, skill names, attribute-event lines, the revive countdown and
/// the team, safe-zone and learned-skill notes. Each text is a pooled label anchored at a head,
/// projected by the main camera every frame, moved, scaled and faded by its age. Losses of one role
/// within a frame merge into one number.
/// </summary>
public sealed class RoleFloatTipsFrame : GameFrame
{
    public const float HideTime = 0.1f;
    public const float BombTime = 0.4f;
    public const float DelayTime = 0.5f;
    public const int nInfoRaisePixel = 50;
    public const float SkillStayTime = 3.5f;
    public const int ReviveTime = 30000;
    public const string RootName = "RoleFloatTips";
    /// <summary>
    /// The most one frame ages the texts (s). A text lives a second or so: on a starved window, a frame
    /// a second or slower, it would be drawn once, all but faded, or never. Capped, it pops and fades
    /// over some six frames however slowly they come; at five frames a second and faster it keeps real time.
    /// </summary>
    public const float MaxFrameAge = 0.2f;

    public static readonly Color pinkColor = new(1f, 0.169f, 0.133f, 1f);
    public static readonly Color redColor = new(0.933f, 0f, 0f, 1f);
    public static readonly Color greenColor = new(0f, 0.94f, 0f, 1f);
    public static readonly Color blueColor = new(0f, 0.635f, 1f, 1f);
    public static readonly Color whiteColor = new(1f, 0.968f, 0.8784f, 1f);
    public static readonly Color goldenColor = new(0.7333f, 0.6784f, 0.215686f, 1f);
    public static readonly Color brownColor = new(0.9137f, 0.68235f, 0.12941f, 1f);
    public static readonly Color yellowColor = new(1f, 0.8862f, 0.36862f, 1f);
    public static readonly Color pureWhite = new(1f, 1f, 1f, 1f);

    /// <summary>The live texts: in creation order until drawn, then nearest to the camera first.</summary>
    public readonly List<tagFloatInfo> m_vFloatInfoArray = new(64);
    /// <summary>Expired texts with hidden labels, reused first in, first out.</summary>
    public readonly Queue<tagFloatInfo> m_vDeleteInfoArray = new(64);
    /// <summary>
    /// m_ReviveTick is the tick at which the countdown ends, 0 when none runs; m_LastReviveTick is
    /// the tick at which the last number was shown.
    /// </summary>
    public int m_ReviveTick, m_LastReviveTick;
    /// <summary>
    /// The MP seen at the last update, against which the next rise is measured; -1 while there is
    /// no local player to read it from.
    /// </summary>
    public int m_nMP = -1;
    public GameObject? FloatRoot;
    /// <summary>
    /// The quadrant, 0 to 3, that the next moving text takes its offset from; CalCreateFontPos
    /// advances it.
    /// </summary>
    public int flag;
    /// <summary>Labels made so far; the next one is named after it.</summary>
    public int counter;

    private UIFont? m_font;
    // What frames longer than MaxFrameAge took beyond it, kept off the texts' clock; the frame last counted.
    private float m_lostTime;
    private int m_clockFrame = -1;
    /// <summary>
    /// Set by DrawFloatInfo before its first loop and read by Project, so Project is only good
    /// after that step of the same frame.
    /// </summary>
    private Matrix4x4 m_viewProj;

    public override void Initialize()
    {
        TGameMessage.AddListener<tagShowHPChangeEvent>(GameEventType.HPChangeEvent, OnShowHPChangeEvent);
        TGameMessage.AddListener<tagAddTeammateEvent>(GameEventType.TeamEvent_Add, OnAddTeammateEvent);
        TGameMessage.AddListener<tagLeaveTeamEvent>(GameEventType.TeamEvent_Leave, OnLeaveTeamEvent);
        // The local player reports its attribute changes on LPValueUpdate; the MP rise follows that.
        TGameMessage.AddListener<tagUpdateLPAttEvent>(GameEventType.LPValueUpdate, OnUpdateLPAttEvent);
        TGameMessage.AddListener<tagShowReviveTickEvent>(GameEventType.ShowReviveTickEvent, OnShowReviveTickEvent);
        TGameMessage.AddListener<tagEndReviveTickEvent>(GameEventType.EndReviveTickEvent, OnEndReviveTickEvent);
        TNetMessage.AddListener<tagNS_Skill>(ServerMessage.SM_SAYUSEMAGIC, OnNS_Skill);
        TNetMessage.AddListener<tagNS_AttEvent>(ServerMessage.SM_EVENTSTRING, OnNS_AttEvent);

        FloatRoot = new GameObject(RootName);
        FloatRoot.AddComponent<UIPanel>();
        FrameRoot.AddToUIRoot(FloatRoot);
        m_font = ResMgr.GetFontAsset(tagFloatInfo.FontName, "");
        if (m_font is null) Log.Warning(string.Format("Font {0} is missing; floating texts use the default font", tagFloatInfo.FontName));
        else PrepareFigures(m_font);
        PrepareTexts();
    }

    /// <summary>Texts made with the world, for a fight's first seconds: both sides' numbers, a miss, a skill's name.</summary>
    public const int PreparedTexts = 8;

    // A blow that finds no expired text makes a label: the first ones are made here, each laid out once
    // with every figure, so that its first number is written and laid out into what it has.
    private void PrepareTexts()
    {
        if (FloatRoot is null) return;
        for (int i = 0; i < PreparedTexts; i++)
        {
            var info = new tagFloatInfo(FloatRoot.Transform, counter++, m_font, 0f);
            info.Label.SetText(FigureCharacters);
            info.Label.EnsureLayout();
            RemoveEntry(info);
        }
    }

    /// <summary>What the numbers show: the digits, and the plus of a gain.</summary>
    public const string FigureCharacters = "0123456789+";

    /// <summary>The size a rising text pops up at is this over its age (from <see cref="HideTime"/> to <see cref="BombTime"/>).</summary>
    public const float PopScale = 0.32f;

    // Every size a number passes through as it pops (3.2 to 0.8 of its size, then 0.7), at the screen's
    // scale now, rasterised with the world: the first blows of a fight draw their digits, large ones
    // most of all, without rasterising (and the font's atlas page, a megabyte, is made here too).
    private void PrepareFigures(UIFont font)
    {
        float ppu = (FloatRoot is null ? null : UIRoot.Find(FloatRoot.Transform))?.PixelsPerUnit ?? 1f;
        float size = tagFloatInfo.FontSize * ppu;
        font.Prepare(FigureCharacters, (int)MathF.Floor(size * 0.7f), (int)MathF.Ceiling(size * PopScale / HideTime));
    }

    // ---- listeners ----

    public void OnShowHPChangeEvent(tagShowHPChangeEvent e)
    {
        var set = GameSet.Instance;
        // With the HP text setting off, a critical hit still gets through if KeepCritText is on;
        // everything else stops here.
        if (!set.GetBool(EGameSettings.ShowHPMPText) && !(set.GetBool(EGameSettings.KeepCritText) && e.bCrit)) return;
        int local = RoleMgr.Instance.LocalPlayerID;
        // Shows only hits that the local player takes or deals, so fights between other roles
        // leave no numbers.
        if (e.RoleID != local && e.SrcRoleID != local) return;
        PushHPInfo(e.RoleID, e.nHPChange, e.bMiss, e.bCrit, false);
    }

    public void OnAddTeammateEvent(tagAddTeammateEvent e)
    {
        int local = RoleMgr.Instance.LocalPlayerID;
        // Only the local player's own joining is noted; that of another member is passed over.
        if (e.RoleID != local) return;
        PushFixed(local, EChangeType.EChange_EnterTeam, StringTable.Instance["ShowFloatTips_EnterTeam"], SkillStayTime);
    }

    public void OnLeaveTeamEvent(tagLeaveTeamEvent e) =>
        PushFixed(RoleMgr.Instance.LocalPlayerID, EChangeType.EChange_ExitTeam, StringTable.Instance["ShowFloatTips_ExitTeam"], SkillStayTime);

    public void OnUpdateLPAttEvent(tagUpdateLPAttEvent e)
    {
        if (e.eType != ERoleAttribute.ERA_MP) return;
        var lp = RoleMgr.Instance.LocalPlayer;
        int mp = lp is null ? -1 : (int)lp.MP;
        // An old value of -1 or 0 serves only to take a new baseline, without a text. From -1, an
        // MP of 100 is just stored; 130 next shows "+30"; a drop to 90 is stored silently, and a
        // later 95 shows "+5".
        if (m_nMP is -1 or 0)
        {
            m_nMP = mp;
            return;
        }
        int old = m_nMP;
        m_nMP = mp;
        if (lp is not null && mp > old) PushMPInfo(lp.ID, mp - old);
    }

    public void OnShowReviveTickEvent(tagShowReviveTickEvent e)
    {
        m_ReviveTick = Tools.RunTicks + ReviveTime;
        // Zero lets the first number appear as soon as the remaining time allows, because Update
        // wants 1000 ticks since the last one.
        m_LastReviveTick = 0;
    }

    public void OnEndReviveTickEvent(tagEndReviveTickEvent e)
    {
        m_ReviveTick = 0;
        m_LastReviveTick = 0;
    }

    public void OnNS_Skill(tagNS_Skill cmd)
    {
        if (GameSet.Instance.GetBool(EGameSettings.ShowSkillNameFloatTip)) PushRoleUseSkill(cmd.SrcRoleID, cmd.MagicID);
    }

    public void OnNS_AttEvent(tagNS_AttEvent cmd)
    {
        if (!GameSet.Instance.GetBool(EGameSettings.ShowSkillNameFloatTip)) return;
        // The text key is the prefix and the id, so id 7 looks up "Att_Info7". The skill-name
        // setting switches these lines too.
        var text = StringTable.Instance["Att_Info" + cmd.ID.ToString(CultureInfo.InvariantCulture)];
        PushFixed(RoleMgr.Instance.LocalPlayerID, EChangeType.EChange_AttEvent, text, tagFloatInfo.DefaultStayTime);
    }

    // ---- adding texts ----

    public void PushHPInfo(int roleID, double damage, bool bMiss, bool bCrit, bool bBlocked)
    {
        EChangeType kind;
        if (damage > 0) kind = EChangeType.EChange_HPInc;
        else if (damage >= -0.1)
        {
            if (EqualsAvoidView(roleID)) return;
            kind = EChangeType.EChange_Miss;
        }
        else
        {
            if (!bCrit && MergeDamageView(roleID, damage, bMiss, bCrit)) return;
            kind = bCrit ? EChangeType.EChange_Crit : EChangeType.EChange_HPDec;
        }
        var info = CreateEntry(roleID);
        info.Value = damage;
        info.eTypeChange = kind;
        if (kind == EChangeType.EChange_Miss) info.Text = StringTable.Instance["ShowFloatTips_Miss"];
        else SetFigure(info, damage > 0 ? damage : Math.Abs(damage), plus: damage > 0);
        CreateFloatInfo(info);
    }

    /// <summary>A whole figure ("+" before a gain) written into the text's own characters: a number shows with every blow.</summary>
    private static void SetFigure(tagFloatInfo info, double value, bool plus)
    {
        Span<char> text = stackalloc char[48];
        int at = plus ? 1 : 0;
        text[0] = '+';
        if (value.TryFormat(text[at..], out int n, "F0", CultureInfo.InvariantCulture)) info.Label.SetText(text[..(at + n)]);
        else info.Text = (plus ? "+" : "") + value.ToString("F0", CultureInfo.InvariantCulture);
    }

    public void PushMPInfo(int roleID, int damage)
    {
        if (damage == 0) return;
        var info = CreateEntry(roleID);
        info.Value = damage;
        info.eTypeChange = damage > 0 ? EChangeType.EChange_MPInc : EChangeType.EChange_MPDec;
        info.Text = damage > 0 ? "+" + damage.ToString(CultureInfo.InvariantCulture) : Math.Abs(damage).ToString(CultureInfo.InvariantCulture);
        CreateFloatInfo(info);
    }

    public void PushRoleUseSkill(int dwRoleID, int dwSkill)
    {
        var proto = SkillProtoData.Instance.FindSkillProto(dwSkill);
        if (proto is null) return;
        // Removes the skill names of all roles, not just this caster's, so one name stands at a
        // time. The loop runs backwards because RemoveAt shifts the later items down.
        for (int i = m_vFloatInfoArray.Count - 1; i >= 0; i--)
            if (m_vFloatInfoArray[i].eTypeChange == EChangeType.EChange_Skill) RemoveAt(i);
        PushFixed(dwRoleID, EChangeType.EChange_Skill, proto.Name, SkillStayTime);
    }

    public void PushEnterOrExitSafe(int roleID, bool bEnter)
    {
        var info = CreateEntry(roleID);
        info.eTypeChange = bEnter ? EChangeType.EChange_EnterSafe : EChangeType.EChange_ExitSafe;
        info.Text = StringTable.Instance[bEnter ? "ShowFloatTips_EnterSafe" : "ShowFloatTips_ExitSafe"];
        CreateFloatInfo(info);
    }

    public void PushStudySkill(int dwSkillID)
    {
        var skill = SlotServices.Skills?.GetSkillByTypeID(dwSkillID);
        if (skill is null) return;
        var info = CreateEntry(RoleMgr.Instance.LocalPlayerID);
        info.eTypeChange = EChangeType.EChange_StudySkill;
        info.Text = string.Format(StringTable.Instance["LearnSkill_Success_Float"], skill.Name);
        CreateFloatInfo(info);
    }

    private void PushFixed(int roleID, EChangeType kind, string text, float stay)
    {
        var info = CreateEntry(roleID);
        info.eTypeChange = kind;
        info.Text = text;
        // A text with this off follows the head each frame and neither rises nor fades; it
        // disappears when its stay is over. It must be set before CreateFloatInfo, which reads it.
        info.bChangePostion = false;
        info.stayTime = stay;
        CreateFloatInfo(info);
    }

    // ---- pool ----

    /// <summary>
    /// The texts' clock (s): the run time less what frames longer than <see cref="MaxFrameAge"/> took
    /// beyond it, so one frame never ages a text by more. The same all through a frame.
    /// </summary>
    public float Now
    {
        get
        {
            if (m_clockFrame != Time.FrameCount)
            {
                m_clockFrame = Time.FrameCount;
                m_lostTime += MathF.Max(0f, Time.UnscaledDeltaTime - MaxFrameAge);
            }
            return Tools.RunTime - m_lostTime;
        }
    }

    public tagFloatInfo CreateEntry(int dwRoleID)
    {
        float now = Now;
        tagFloatInfo info;
        if (m_vDeleteInfoArray.Count == 0 || FloatRoot is null)
        {
            FloatRoot ??= new GameObject(RootName);
            info = new tagFloatInfo(FloatRoot.Transform, counter++, m_font, now) { roleID = dwRoleID };
        }
        else
        {
            info = m_vDeleteInfoArray.Dequeue();
            info.Reset(dwRoleID, now);
        }
        m_vFloatInfoArray.Add(info);
        return info;
    }

    public void RemoveEntry(tagFloatInfo info)
    {
        // Does not touch the live list. The caller must take the entry out of it, as RemoveAt
        // does, or the same label would be live and up for reuse at once.
        m_vDeleteInfoArray.Enqueue(info);
        info.Label.GameObject.SetActive(false);
    }

    private void RemoveAt(int index)
    {
        var info = m_vFloatInfoArray[index];
        m_vFloatInfoArray.RemoveAt(index);
        RemoveEntry(info);
    }

    /// <summary>A non-critical loss joins the first undrawn loss of the same role; true when it did.</summary>
    public bool MergeDamageView(int roleID, double damage, bool bMiss, bool bCrit)
    {
        foreach (var info in m_vFloatInfoArray)
        {
            if (info.roleID != roleID || info.Value >= 0 || info.eTypeChange != EChangeType.EChange_HPDec || info.bFrist) continue;
            info.Value += damage;
            SetFigure(info, Math.Abs(info.Value), plus: false);
            return true;
        }
        return false;
    }

    /// <summary>True when the role has a miss text that has not been drawn yet.</summary>
    public bool EqualsAvoidView(int roleID)
    {
        foreach (var info in m_vFloatInfoArray)
            if (info.roleID == roleID && info.eTypeChange == EChangeType.EChange_Miss && !info.bFrist) return true;
        return false;
    }

    public void CreateFloatInfo(tagFloatInfo info)
    {
        // Colour and offset depend on the role, the kind and bChangePostion, so those must be set
        // before this call.
        info.Label.Color = CalFontColor(info.roleID, info.eTypeChange);
        CalCreateFontPos(info);
    }

    /// <summary>The random screen offset of a rising text, from the next of four quadrants in turn.</summary>
    public void CalCreateFontPos(tagFloatInfo info)
    {
        // Fixed texts leave here without using up a quadrant.
        if (!info.bChangePostion) return;
        (int x0, int x1, int y0, int y1) = flag switch
        {
            0 => (10, 80, -10, 30),
            1 => (-80, 10, 30, 60),
            2 => (10, 80, 30, 60),
            _ => (-80, 10, -10, 30),
        };
        int x = Tools.Random(x0, x1);
        int y = Tools.Random(y0, y1);
        info.ptOffset = new Vector2(x, y);
        // The mask wraps 3 back to 0, so four texts in a row start in four different areas and
        // overlap less.
        flag = (flag + 1) & 3;
    }

    public static Color CalFontColor(int dwRoleID, EChangeType eType)
    {
        // Several kinds differ by whose head they are over: a loss is pinkColor, in fact a strong
        // red, on the local player and whiteColor on others. Kinds not listed, such as the team
        // notes, fall through to pureWhite.
        bool own = dwRoleID == RoleMgr.Instance.LocalPlayerID;
        return eType switch
        {
            EChangeType.EChange_HPInc => greenColor,
            EChangeType.EChange_HPDec => own ? pinkColor : whiteColor,
            EChangeType.EChange_MPInc or EChangeType.EChange_MPDec => blueColor,
            EChangeType.EChange_Miss => whiteColor,
            EChangeType.EChange_Crit => yellowColor,
            EChangeType.EChange_Blocked => own ? brownColor : pinkColor,
            EChangeType.EChange_EnterSafe => own ? greenColor : pureWhite,
            EChangeType.EChange_ExitSafe => own ? redColor : pureWhite,
            EChangeType.EChange_Exp => own ? goldenColor : pureWhite,
            EChangeType.EChange_Skill or EChangeType.EChange_StudySkill => whiteColor,
            EChangeType.EChange_AttEvent => greenColor,
            EChangeType.EChange_Revive => brownColor,
            _ => pureWhite,
        };
    }

    // ---- per frame ----

    public override void Update()
    {
        int now = Tools.RunTicks;
        if (now < m_ReviveTick)
        {
            int remaining = m_ReviveTick - now;
            // The limit is 4999 because the number is remaining / 1000 + 1 in whole division: 4999
            // gives 5, 3999 gives 4 and 999 gives 1, while 5000 would give 6.
            if (remaining <= 4999 && now - m_LastReviveTick >= 1000)
            {
                var info = CreateEntry(RoleMgr.Instance.LocalPlayerID);
                info.eTypeChange = EChangeType.EChange_Revive;
                info.Text = string.Format(StringTable.Instance["ShowFloatTips_Revive"], remaining / 1000 + 1);
                // The colour is set here because this text does not go through CreateFloatInfo,
                // and so takes no new offset or quadrant either.
                info.Label.Color = brownColor;
                m_LastReviveTick = now;
            }
        }
        DrawFloatInfo();
    }

    private static readonly Comparison<tagFloatInfo> s_sort = RoleFloatTipSortFunc;

    /// <summary>
    /// Z holds the depth from Project, so ascending order puts the nearest text first.
    /// </summary>
    public static int RoleFloatTipSortFunc(tagFloatInfo a, tagFloatInfo b) => a.srcPos.Z.CompareTo(b.srcPos.Z);

    public void DrawFloatInfo()
    {
        if (m_vFloatInfoArray.Count == 0) return;
        float now = Now;
        var cam = Camera.Main;
        var root = FloatRoot is null ? null : UIRoot.Find(FloatRoot.Transform);
        float width = cam?.PixelWidth ?? 0, height = cam?.PixelHeight ?? 0;
        if (cam is not null) m_viewProj = cam.ViewMatrix * cam.ProjectionMatrix;
        var roles = RoleMgr.Instance;

        for (int i = m_vFloatInfoArray.Count - 1; i >= 0; i--)
        {
            var info = m_vFloatInfoArray[i];
            var role = roles.FindRole(info.roleID, true, false);
            if (role is null || now - info.startTime > info.stayTime)
            {
                RemoveAt(i);
                continue;
            }
            if (!info.bFrist || !info.bChangePostion)
            {
                info.WorldPos = role.GetHeadPos();
                info.bFrist = true;
            }
            info.srcPos = cam is null ? default : Project(info.WorldPos, width, height);
        }

        SortByDepth();

        for (int i = 0; i < m_vFloatInfoArray.Count; i++)
        {
            var info = m_vFloatInfoArray[i];
            info.Label.Depth = i + 2;
            float t = now - info.startTime;
            var tr = info.Label.Transform;
            // Behind the camera a projection mirrors the point: such a text is not shown.
            if (t < HideTime || cam is null || root is null || info.srcPos.Z <= 0)
            {
                if (t >= HideTime) tr.LocalScale = Vector3.Zero;
                continue;
            }
            float x = info.srcPos.X, y = info.srcPos.Y, scale;
            if (info.bChangePostion)
            {
                y += 55;
                float f;
                if (t <= BombTime)
                {
                    scale = PopScale / t;
                    f = 0;
                }
                else
                {
                    scale = 0.7f;
                    f = t / info.stayTime;
                }
                if (t > DelayTime) info.Alpha = 1 - f;
                x += info.ptOffset.X;
                y += nInfoRaisePixel * (1 - MathF.Cos(f * MathF.PI)) / 2 + info.ptOffset.Y;
            }
            else scale = 0.7f;
            switch (info.eTypeChange)
            {
                case EChangeType.EChange_Skill:
                case EChangeType.EChange_StudySkill:
                    y += 80; scale = 0.8f; break;
                case EChangeType.EChange_AttEvent:
                    y -= 30; scale = 0.7f; break;
                case EChangeType.EChange_EnterTeam:
                case EChangeType.EChange_ExitTeam:
                    y += 80; scale = 0.7f; break;
            }
            info.srcPos.Z = 0;
            // Camera points count from the bottom; the UI root reads screen points from the top.
            var ui = root.ScreenToUI(new Vector2(x, UIRoot.ScreenHeight - y));
            tr.Position = new Vector3(ui.X, ui.Y, 0);
            tr.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    private Vector3 Project(Vector3 world, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(world, 1), m_viewProj);
        // A W near zero would blow up the division; the zero vector returned has depth 0, so the
        // text stays hidden.
        if (MathF.Abs(c.W) < 1e-9f) return new Vector3(0, 0, 0);
        // Maps -1..1 to pixels: 0.5 on a width of 800 gives (0.25 + 0.5) * 800 = 600. Z carries W,
        // the depth that the sort and the behind-camera test use.
        return new Vector3((c.X / c.W * 0.5f + 0.5f) * width, (c.Y / c.W * 0.5f + 0.5f) * height, c.W);
    }

    // Insertion sort: stable, allocation-free and quick on a list that was sorted last frame.
    private void SortByDepth()
    {
        var list = m_vFloatInfoArray;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            // The strict comparison leaves texts of equal depth in their order. With depths 5, 9,
            // 7 the 9 moves one place up and 7 takes its slot.
            while (j >= 0 && s_sort(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    public override bool IsVisible() => true;
    public override bool EscCancel() => false;

    public override void Destroy()
    {
        base.Destroy();
        // Both lists are emptied along with the root, since their labels were made under it and
        // must not be reused.
        m_vFloatInfoArray.Clear();
        m_vDeleteInfoArray.Clear();
        Destroy(FloatRoot);
        FloatRoot = null;
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }
}
