using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Message;
using Client.Roles;
using Engine.Inputs;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Geometry;
using Engine.UI;
using Input = Engine.Inputs.Input;

namespace Client.Map;

/// <summary>
/// Turns the pointer and the touch joystick into world input: every frame a ray from the pointer
/// finds the role or ground item under it and chooses the idle cursor; button presses, releases and
/// long holds become pick events on the bus; the joystick's direction becomes a ground point just
/// ahead of the local player. It has no widgets and stays open while the player is in the world.
/// </summary>
public sealed class WorldPickerFrame : GameFrame
{
    public const float PickDistance = 150f;
    public const float JoystickStep = 1.1f;
    public const int LeftRepeatMs = 100;
    public const int RightRepeatMs = 120;
    public const int KeepMoveMs = 3000;

    public readonly tagMousePointObject[] m_mpo = new tagMousePointObject[(int)EMousePointType.EMPT_Num];
    public EMousePointType m_eMousePointType = EMousePointType.EMPT_None;
    public int m_dwMousePointRoleID = -1;
    public int m_dwMousePressRoleID = -1;
    public int m_dwSelectedRoleID = -1;
    public Vector3 m_vMousePointScenePos;
    public Vector3 m_vMousePointWaterPos;
    public int m_GroundItemID = -1;
    public int m_StallID = -1;
    public int m_dwMouseTick;
    public int m_lastPlayEaseTime;
    public int m_MouseDownTime;
    public bool m_bHaveLMouseDown;
    public bool m_bHaveRMouseDown;
    public bool m_bKeepMouseDown;
    public ParticleSystem? m_pScenePickDecal;
    public bool m_bDecalAttached;

    /// <summary>
    /// Finds a ground item by its id in the world (null when unknown). The items subsystem supplies
    /// it; until then no ground item is ever pointed.
    /// </summary>
    public Func<int, GroundItemPick?>? GroundItemLookup { get; set; }

    public WorldPickerFrame()
    {
        for (int i = 0; i < m_mpo.Length; i++) m_mpo[i] = new tagMousePointObject();
    }

    public override void Initialize()
    {
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.CloseMap, OnCloseMap);
        TGameMessage.AddListener<tagShowScenePickDecalEvent>(GameEventType.ShowScenePickDecalEvent, OnShowScenePickDecal);
        TGameMessage.AddListener<tagRolePickEvent>(GameEventType.RolePickEvent, OnRolePick);
    }

    public override void Destroy()
    {
        TGameMessage.RemoveListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.RemoveListener<tagGameEvent>(GameEventType.CloseMap, OnCloseMap);
        TGameMessage.RemoveListener<tagShowScenePickDecalEvent>(GameEventType.ShowScenePickDecalEvent, OnShowScenePickDecal);
        TGameMessage.RemoveListener<tagRolePickEvent>(GameEventType.RolePickEvent, OnRolePick);
        CursorMgr.Instance.SetIdleCursor(ECursorIdleName.Default);
        DestroyDecal();
        base.Destroy();
    }

    public override bool IsVisible() => true;

    public override bool EscCancel() => false;

    // ------------------------------------------------------------------ queries

    public int GetCurMousePointRoleID() => m_eMousePointType == EMousePointType.EMPT_Role ? m_dwMousePointRoleID : -1;

    public int GetCurMousePointGroundItemID() => m_eMousePointType == EMousePointType.EMPT_GroundItem ? m_GroundItemID : -1;

    public int GetCurSelectedRoleID() => m_dwSelectedRoleID;

    /// <summary>The scene point under the cursor position the cursor manager last recorded; zero when none.</summary>
    public Vector3 GetActualTrnMousePoint()
    {
        var cam = Camera.Main;
        if (cam is null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(CursorMgr.Instance.GetCursorPos());
        return Physics.Raycast(ray, out var hit) ? hit.Point : Vector3.Zero;
    }

    public void CancelMouseDownState()
    {
        m_bHaveLMouseDown = false;
        m_bKeepMouseDown = false;
    }

    public void ReBuildScenePickDecal() { }

    public void MousePointGrid() { }

    // ------------------------------------------------------------------ per frame

    public override void Update()
    {
        if (m_pScenePickDecal is not null && !m_bDecalAttached)
        {
            if (EngineObject.IsAlive(m_pScenePickDecal)) m_pScenePickDecal.Stop();
            m_bDecalAttached = true;
        }
        var cursor = CursorMgr.Instance;
        cursor.SetIdleCursor(ECursorIdleName.Default);
        var cam = Camera.Main;
        if (cam is null) return;
        if (!cursor.IsInClientRect())
        {
            ClearPointed();
            return;
        }
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null) return;
        // Where the pointer is now: a move and a press in one frame must not be taken for a press
        // on the window the pointer left (the press on the body would be lost, and its release too).
        if (UICamera.IsOverUIAt(Input.MousePositionTopLeft) || UICamera.ModalObject is not null)
        {
            // Over a window nothing in the world is pointed at: a role pointed at before keeps no
            // ring and takes no click.
            if (DragDropData.DragType != EDragType.EDT_Null) Pick(ray);
            else ClearPointed();
            return;
        }
        if (DragDropData.DragType != EDragType.EDT_Null && (Input.AnyKey)) return;
        Pick(ray);
        ChooseCursor(cursor);
        if (lp.PersonalSet.GetPersonal(TPersonalState.bRightMove)) RightButtonModel(lp);
        else LeftButtonModel(lp);
    }

    private void ClearPointed()
    {
        m_vMousePointScenePos = Vector3.Zero;
        m_vMousePointWaterPos = Vector3.Zero;
        m_eMousePointType = EMousePointType.EMPT_None;
        m_dwMousePointRoleID = -1;
        m_GroundItemID = -1;
        m_StallID = -1;
    }

    /// <summary>Finds the role or ground item the ray hits first.</summary>
    public void Pick(in Ray ray)
    {
        m_dwMouseTick = Tools.RunTicks;
        ClearPointed();
        foreach (var slot in m_mpo) slot.bValid = false;

        int mask = Physics.DefaultRaycastLayers;
        if (Input.GetKey(KeyCode.LeftControl)) mask = 1 << Tools.NameToLayer(LayerMaskName.RolePlayer);
        bool any = Physics.Raycast(ray, out var hit, PickDistance, mask);
        if (any && FindMarker(hit.Transform) is { } marker)
        {
            int id = marker.ID;
            if (SubUtil.isObjectItemId(id))
            {
                if (GroundItemLookup?.Invoke(id) is { } item)
                {
                    Set(EMousePointType.EMPT_GroundItem, item.Position);
                    m_GroundItemID = item.nSerial;
                }
            }
            else if (RoleMgr.Instance.FindRole(id, true, false) is { } role
                && !(role.IsNPC && role.IsDead()) && !role.IsTransparent())
            {
                Set(EMousePointType.EMPT_Role, role.Position);
                m_dwMousePointRoleID = id;
            }
        }
        // The player's own body lies on the layer the rays pass through (ground clicks reach past it)
        // and carries no marker: pointed at where no other role or item is in front, it is picked
        // like any player (a role standing behind it still wins, so others stay clickable).
        var lp = RoleMgr.Instance.LocalPlayer;
        if (!m_mpo[(int)EMousePointType.EMPT_Role].bValid && !m_mpo[(int)EMousePointType.EMPT_GroundItem].bValid
            && lp?.m_pAvatarNode.m_pCollider is { } own && EngineObject.IsAlive(own) && own.Enabled && own.GameObject.ActiveInHierarchy
            && own.Raycast(ray, any ? hit.Distance : PickDistance, out _) && !lp.IsTransparent())
        {
            Set(EMousePointType.EMPT_Role, lp.Position);
            m_dwMousePointRoleID = lp.ID;
        }
        for (int i = (int)EMousePointType.EMPT_GroundItem; i >= (int)EMousePointType.EMPT_Scene; i--)
            if (m_mpo[i].bValid) { m_eMousePointType = (EMousePointType)i; break; }
        if (m_eMousePointType != EMousePointType.EMPT_Role) m_dwMousePressRoleID = -1;
    }

    private void Set(EMousePointType kind, Vector3 pos)
    {
        m_mpo[(int)kind].bValid = true;
        m_mpo[(int)kind].vPos = pos;
    }

    private static RuntimeRoleData? FindMarker(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<RuntimeRoleData>() is { } d) return d;
        return null;
    }

    private void ChooseCursor(CursorMgr cursor)
    {
        switch (m_eMousePointType)
        {
            case EMousePointType.EMPT_Stall: cursor.SetIdleCursor(ECursorIdleName.NPCShop); break;
            case EMousePointType.EMPT_GroundItem: cursor.SetIdleCursor(ECursorIdleName.PickGroundItem); break;
            case EMousePointType.EMPT_Role:
                if (RoleMgr.Instance.FindRole(m_dwMousePointRoleID, true, false) is not { } role || role.IsDead()) break;
                int id = role.ID;
                if (SubUtil.isMonsterId(id) || SubUtil.isStaticItemId(id)) cursor.SetIdleCursor(ECursorIdleName.Attack);
                else if (SubUtil.isDynamicObjectId(id)) cursor.SetIdleCursor(ECursorIdleName.Gather);
                else if (role is NPC npc && role.IsNPC)
                    cursor.SetIdleCursor(npc.IsShop() ? ECursorIdleName.NPCShop : npc.IsHit() ? ECursorIdleName.Attack : ECursorIdleName.NPCTalk);
                break;
        }
    }

    // ------------------------------------------------------------------ button models

    private Role? PointedRole() => RoleMgr.Instance.FindRole(m_dwMousePointRoleID, true, false);

    // A role that a button may pick: not a dead role of the NPC class, not see-through.
    private static bool Pickable(Role role) => !(role is NPC && role.IsDead()) && !role.IsTransparent();

    private void LeftButtonModel(LocalPlayer lp)
    {
        int now = Tools.RunTicks;
        if (Input.GetMouseButtonUp(0) && m_bHaveLMouseDown)
        {
            switch (m_eMousePointType)
            {
                case EMousePointType.EMPT_Stall: SendStallPick(); break;
                case EMousePointType.EMPT_Role:
                    if (PointedRole() is { } role && Pickable(role))
                    {
                        SendRolePick(role.ID, Input.GetKey(KeyCode.LeftControl), Input.GetKey(KeyCode.LeftAlt));
                        m_dwMousePressRoleID = role.ID;
                    }
                    break;
                case EMousePointType.EMPT_GroundItem: SendGroundItemPick(); break;
                case EMousePointType.EMPT_Water:
                case EMousePointType.EMPT_Scene: ScenePickPushOut(lp, m_vMousePointScenePos); break;
            }
            m_bHaveLMouseDown = false;
        }
        if (((Input.GetMouseButton(0) && m_bHaveLMouseDown) || m_bKeepMouseDown) && now - m_lastPlayEaseTime > LeftRepeatMs)
        {
            switch (m_eMousePointType)
            {
                case EMousePointType.EMPT_Role:
                    if (m_dwMousePointRoleID != m_dwMousePressRoleID && PointedRole() is { IsMonster: true } monster
                        && !monster.IsDead() && !monster.IsTransparent())
                    {
                        SendRolePick(monster.ID, Input.GetKey(KeyCode.LeftControl), Input.GetKey(KeyCode.LeftAlt));
                        m_dwMousePressRoleID = monster.ID;
                    }
                    break;
                case EMousePointType.EMPT_GroundItem: SendGroundItemPick(); break;
                case EMousePointType.EMPT_Water:
                case EMousePointType.EMPT_Scene:
                    if (lp.IsAttributeInited()) ScenePickPushOut(lp, m_vMousePointScenePos);
                    break;
            }
            m_lastPlayEaseTime = now;
        }
        if (Input.GetMouseButtonDown(0))
        {
            m_bHaveLMouseDown = true;
            m_MouseDownTime = now;
            m_bKeepMouseDown = false;
        }
        if (Input.GetMouseButton(0) && now - m_MouseDownTime > KeepMoveMs && lp.PersonalSet.GetPersonal(TPersonalState.bAutoMove))
            m_bKeepMouseDown = true;
        if (Input.GetMouseButtonDown(1))
        {
            m_bHaveRMouseDown = true;
            if (m_eMousePointType == EMousePointType.EMPT_Role) RightPickRole();
            if (m_eMousePointType == EMousePointType.EMPT_Scene) lp.StopMove();
        }
        if (Input.GetMouseButtonUp(1)) m_bHaveRMouseDown = false;
    }

    private void RightButtonModel(LocalPlayer lp)
    {
        int now = Tools.RunTicks;
        if (((Input.GetMouseButton(1) && m_bHaveRMouseDown) || m_bKeepMouseDown) && now - m_lastPlayEaseTime > RightRepeatMs)
        {
            switch (m_eMousePointType)
            {
                case EMousePointType.EMPT_Water:
                case EMousePointType.EMPT_Scene:
                    if (lp.IsAttributeInited()) ScenePickPushOut(lp, m_vMousePointScenePos);
                    break;
                case EMousePointType.EMPT_GroundItem:
                    if (lp.IsAttributeInited()) SendScenePick(m_vMousePointScenePos);
                    break;
            }
            m_lastPlayEaseTime = now;
        }
        if (Input.GetMouseButtonDown(0)) m_bHaveLMouseDown = true;
        if (Input.GetMouseButtonUp(0) && m_bHaveLMouseDown)
        {
            switch (m_eMousePointType)
            {
                case EMousePointType.EMPT_Stall: SendStallPick(); break;
                case EMousePointType.EMPT_GroundItem: SendGroundItemPick(); break;
                case EMousePointType.EMPT_Role:
                    if (m_dwMousePointRoleID != m_dwMousePressRoleID && PointedRole() is { } role
                        && !(role.IsNPC && role.IsDead()) && !role.IsTransparent())
                    {
                        SendRolePick(role.ID, Input.GetKey(KeyCode.LeftControl), false);
                        m_dwMousePressRoleID = role.ID;
                    }
                    break;
            }
            m_bHaveLMouseDown = false;
        }
        if (Input.GetMouseButtonUp(1) && m_bHaveRMouseDown)
        {
            m_bHaveRMouseDown = false;
            if (m_eMousePointType is EMousePointType.EMPT_Water or EMousePointType.EMPT_Scene) ScenePickPushOut(lp, m_vMousePointScenePos);
            else if (m_eMousePointType == EMousePointType.EMPT_Role) RightPickRole();
        }
        if (Input.GetMouseButtonDown(1)) m_bHaveRMouseDown = true;
    }

    // A right press on a non-player, or on anyone with Control, is the right-button event; on a
    // player without Control it picks the player as a left click does.
    private void RightPickRole()
    {
        int id = m_dwMousePointRoleID;
        if (!SubUtil.isUserId(id) || Input.GetKey(KeyCode.LeftControl))
            TGameMessage.Broadcast(GameEventType.MouseRightEvent, new tagMouseRightEvent { eType = EWorldPickType.EWPT_RClick, dwRoleID = id });
        else
            SendRolePick(id, false, false);
    }

    // ------------------------------------------------------------------ events sent

    private static void SendRolePick(int roleId, bool ctrl, bool alt) =>
        TGameMessage.Broadcast(GameEventType.RolePickEvent,
            new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = roleId, bUseCtrl = ctrl, bUseAlt = alt });

    private void SendStallPick() =>
        TGameMessage.Broadcast(GameEventType.StallPickWorldEvent, new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = m_StallID });

    private void SendGroundItemPick() =>
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick,
            new tagGroundItemPickEvent { eType = EWorldPickType.EWPT_LClick, GroundItemID = m_GroundItemID });

    private void SendScenePick(Vector3 pos)
    {
        if (m_pScenePickDecal is { } decal && EngineObject.IsAlive(decal)) decal.Transform.Position = pos;
        TGameMessage.Broadcast(GameEventType.ScenePickEvent, new tagScenePickEvent { eType = EWorldPickType.EWPT_LClick, vPickPos = pos });
    }

    /// <summary>A ground pick; one at the player's feet becomes a short step towards the point.</summary>
    private void ScenePickPushOut(LocalPlayer lp, Vector3 point)
    {
        var pos = point;
        if (Tools.DistanceXZ(point, lp.Position) < 1.0f) pos = GetRemotePosition(point, lp.Position);
        SendScenePick(pos);
    }

    /// <summary>The ground 1.1 units from the player towards the point; the point itself when there is none.</summary>
    public static Vector3 GetRemotePosition(Vector3 point, Vector3 player)
    {
        var d = point - player;
        float len = d.Length();
        var dir = len < 1e-5f ? Vector3.Zero : d / len;
        return GroundBelow(player + JoystickStep * dir) ?? point;
    }

    private static Vector3? GroundBelow(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit) ? hit.Point : null;

    /// <summary>The joystick's ground direction becomes a ground point just ahead of the local player.</summary>
    public void JoystickEvent(Vector3 dir)
    {
        // The camera looks along the 45-degree diagonal, so the stick's up is the view's forward.
        var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null) return;
        if (GroundBelow(lp.Position + JoystickStep * turned) is { } ground)
            SendScenePick(ground);
    }

    // ------------------------------------------------------------------ marker and selection

    private void OnOpenMap(tagGameEvent e)
    {
        if (m_pScenePickDecal is not null) return;
        var template = ResMgr.GetEffectAsset("combat/" + StringTable.Instance["eft_mouse"]);
        if (template is null) return;
        var go = Engine.Assets.TemplateInstantiator.Instantiate(template);
        m_pScenePickDecal = go.GetComponentInChildren<ParticleSystem>(true);
        if (m_pScenePickDecal is null) EngineObject.Destroy(go);
        m_bDecalAttached = false;
    }

    private void OnShowScenePickDecal(tagShowScenePickDecalEvent e)
    {
        if (m_pScenePickDecal is not { } decal || !EngineObject.IsAlive(decal)) return;
        if (e.bShow) decal.Play();
        else decal.Stop();
    }

    private void OnCloseMap(tagGameEvent e) => DestroyDecal();

    private void DestroyDecal()
    {
        if (m_pScenePickDecal is { } decal && EngineObject.IsAlive(decal))
        {
            decal.Stop();
            var root = decal.Transform.Root;
            root.SetParent(null);
            EngineObject.Destroy(root.GameObject);
        }
        m_pScenePickDecal = null;
        m_bDecalAttached = false;
    }

    private void OnRolePick(tagRolePickEvent e)
    {
        if (e.eType == EWorldPickType.EWPT_LClick) m_dwSelectedRoleID = e.RoleID;
    }
}
