using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.Roles;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Rendering;

namespace Client.Map;

/// <summary>Scene set-up, the map areas and their fog, and the map's queries.</summary>
public sealed partial class MapMgr
{
    /// <summary>Milliseconds between two area checks.</summary>
    public const int REFRESHMAPAREA_TIME = 2000;
    public const int MAX_VIEW_DIST = 4;
    public const int MAX_EFFECT_LOD = 4;
    /// <summary>A map's camera: its field of view and far plane.</summary>
    public const float MapFieldOfView = 30f, MapFarClipPlane = 70f;

    public int m_curMapAreaIndex = -1;
    public int m_lastUpdateMapAreaTime;
    public readonly List<List<Vector2>> m_mapAreaRgn = new();
    public OutlinePostEffectCmdBuffer? OutlinePostEffect;
    public float m_viewDist = 40f;
    public Camera? m_MainCamera;
    public tagDistFog m_SceneDistFog, m_sceneFog, m_lastFog, m_nextFog;
    public bool m_bFogFading;
    public float m_fFogSwitchTime;
    public float m_fFogFadeTime = 5f;

    public Camera? MainCamera => m_MainCamera;
    /// <summary>The terrain of the map's scene, null before a scene with one has loaded.</summary>
    public Terrain? MapTerrain => EngineObject.IsAlive(m_Terrain) ? m_Terrain : null;
    private Terrain? m_Terrain;
    public GameMap? GameMap => m_gameMap;
    public string GetCurMapName() => m_SceneName;

    /// <summary>Every layer the client names except the fashion preview's.</summary>
    public static int MapCullingMask()
    {
        int mask = 0;
        foreach (var name in Enum.GetValues<LayerMaskName>())
        {
            if (name == LayerMaskName.Fashion) continue;
            int layer = Tools.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    // The engine's scene-loaded notification for the map's scene.
    private void SetUpScene(LoadedScene scene)
    {
        int mask = MapCullingMask();
        m_MainCamera = FindInScene(scene, "Main Camera")?.GetComponent<Camera>();
        if (m_MainCamera is null) Log.Warning(string.Format("The scene {0} has no \"Main Camera\"", m_SceneName));
        else m_MainCamera.CullingMask = mask;
        if (m_curMapID >= 0)
        {
            if (m_MainCamera is not null)
            {
                m_MainCamera.FieldOfView = MapFieldOfView;
                m_MainCamera.FarClipPlane = MapFarClipPlane;
            }
            RoleMgr.Instance.LocalPlayer?.SendEnterScene();
        }

        // The scene's own settings object says what its fog is: its values may reach the render
        // settings only on its first frame, after this notification.
        SceneSettingsOf(scene)?.Apply();
        m_SceneDistFog = tagDistFog.FromRenderSettings();
        m_bFogFading = false;
        m_sceneFog = m_lastFog = m_nextFog = m_SceneDistFog;

        if (FindInScene(scene, "Directional Light")?.GetComponent<Light>() is { } light) light.CullingMask = mask;
        if (m_MainCamera is not null) OutlinePostEffect = m_MainCamera.GameObject.AddComponent<OutlinePostEffectCmdBuffer>();

        // The scene that went away may still have its terrain enabled until the end of this frame:
        // the map's size and the grass switch come from the loaded scene's own terrain.
        m_Terrain = TerrainOf(scene);
        if (m_Terrain is { } terrain)
        {
            MapLogicData.Instance.SetMapData(m_curMapID, terrain.Size.X, terrain.Size.Z);
            terrain.DrawTreesAndFoliage = GameSet.Instance.GetInt(EGameSettings.DrawGrass) != 0;
        }

        m_gameMap = new GameMap();
        if (MapLogicData.Instance.FindMap(m_SceneName) is not null)
        {
            m_gameMap.LoadCSV(m_SceneName);
            m_gameMap.LoadMapObject(scene);
        }
        m_triggerRgn.Clear();
        foreach (var t in m_gameMap.m_triggers) m_triggerRgn.Add(Polygon(t.Region));
        m_mapAreaRgn.Clear();
        foreach (var a in m_gameMap.m_MapRect) m_mapAreaRgn.Add(Polygon(a.Region));
        m_curMapAreaIndex = -1;

        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
    }

    private static List<Vector2> Polygon(List<Vector3> points)
    {
        var poly = new List<Vector2>(points.Count);
        foreach (var p in points) poly.Add(new Vector2(p.X, p.Z));
        return poly;
    }

    private static Terrain? TerrainOf(LoadedScene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<Terrain>(true) is { } terrain) return terrain;
        return null;
    }

    private static SceneRenderSettings? SceneSettingsOf(LoadedScene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<SceneRenderSettings>(true) is { } settings) return settings;
        return null;
    }

    private static GameObject? FindInScene(LoadedScene scene, string name)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            if (root.Name == name) return root;
            if (root.Transform.FindDeep(name) is { } t) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// The area at a place: of the areas (of the two types, unless the first is None) whose box meets
    /// the probe box and whose outline holds (x, z), the one of the highest priority, the earlier on a
    /// tie; -1 for none.
    /// </summary>
    public int GetMapAreaIndex(Vector3 vPos, Vector3 vHalfSize, EMapArea eAreaType1, EMapArea eAreaType2)
    {
        if (m_gameMap is null) return -1;
        var probe = Bounds.FromMinMax(vPos - vHalfSize, vPos + vHalfSize);
        var xz = new Vector2(vPos.X, vPos.Z);
        var areas = m_gameMap.m_MapRect;
        int best = -1;
        for (int i = 0; i < areas.Count && i < m_mapAreaRgn.Count; i++)
        {
            var a = areas[i];
            if (eAreaType1 != EMapArea.None && a.AreaType != eAreaType1 && a.AreaType != eAreaType2) continue;
            if (!a.Box.Intersects(probe) || !Tools.PointInPolygon(xz, m_mapAreaRgn[i])) continue;
            if (best < 0 || a.Priority > areas[best].Priority) best = i;
        }
        return best;
    }

    /// <summary>The area check of the local player: enter, leave and change events, and the fog they bring.</summary>
    public void UpdateMapArea()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null || m_gameMap is null) return;
        int index = GetMapAreaIndex(lp.Position, new Vector3(lp.Radius, lp.Height, lp.Radius), EMapArea.None, EMapArea.None);
        int old = m_curMapAreaIndex;
        if (index == old) return;
        var areas = m_gameMap.m_MapRect;
        if (index < 0)
        {
            m_curMapAreaIndex = -1;
            var left = areas[old];
            TGameMessage.Broadcast(GameEventType.MapEvent_LeaveArea,
                new tagLeaveMapAreaEvent { eAreaType = left.AreaType, mapAreaName = left.ViewName, roof = left.Roof });
            ResetFog();
            return;
        }
        if (old >= 0)
        {
            var from = areas[old];
            TGameMessage.Broadcast(GameEventType.MapEvent_ChangeArea, new tagChangeMapAreaEvent { eAreaType = from.AreaType, roof = from.Roof });
        }
        m_curMapAreaIndex = index;
        var now = areas[index];
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterArea,
            new tagEnterMapAreaEvent { eAreaType = now.AreaType, mapAreaName = now.ViewName, roof = now.Roof });
        ResetFog();
    }

    // Fades to the current area's own fog, or back to the scene's.
    private void ResetFog()
    {
        var target = m_SceneDistFog;
        int viewDist = (int)m_viewDist;
        if (m_curMapAreaIndex >= 0 && m_gameMap is not null && m_gameMap.GetMapAreaFog(m_curMapAreaIndex, out var fog, ref viewDist))
        {
            target = fog;
            m_viewDist = viewDist;
        }
        m_lastFog = m_sceneFog;
        m_nextFog = target;
        m_fFogSwitchTime = Tools.RunTime;
        m_bFogFading = true;
    }

    private void UpdateFog()
    {
        float elapsed = Tools.RunTime - m_fFogSwitchTime;
        if (elapsed > m_fFogFadeTime)
        {
            ApplyFog(m_nextFog);
            m_bFogFading = false;
            return;
        }
        float t = elapsed / m_fFogFadeTime;
        ApplyFog(new tagDistFog(
            Vector4.Lerp(m_lastFog.color, m_nextFog.color, Math.Clamp(t, 0f, 1f)),
            m_lastFog.start + (m_nextFog.start - m_lastFog.start) * t,
            m_lastFog.end + (m_nextFog.end - m_lastFog.end) * t,
            m_lastFog.density + (m_nextFog.density - m_lastFog.density) * t));
    }

    private void ApplyFog(tagDistFog fog)
    {
        m_sceneFog = fog;
        RenderSettings.FogColor = fog.color;
        RenderSettings.FogStartDistance = fog.start;
        RenderSettings.FogEndDistance = fog.end;
        RenderSettings.FogDensity = fog.density;
    }

    /// <summary>The first trigger a quest points at: the mean of its points and its box; false for none.</summary>
    public bool GetTriggerPos(int questSerial, out Vector3 pos, out Bounds box)
    {
        pos = default;
        box = default;
        if (m_gameMap is null) return false;
        foreach (var t in m_gameMap.m_triggers)
        {
            if (t.QuestSerial != questSerial) continue;
            var sum = Vector3.Zero;
            foreach (var p in t.Region) sum += p;
            pos = t.Region.Count > 0 ? sum / t.Region.Count : Vector3.Zero;
            box = t.Box;
            return true;
        }
        return false;
    }

    public void SetViewDist(float viewDist)
    {
        if (m_viewDist != viewDist) m_viewDist = viewDist;
    }

    /// <summary>Whether the map's terrain draws its trees and foliage (the DrawGrass setting).</summary>
    public static void SetDrawGrass(bool on)
    {
        if (Instance.MapTerrain is { } terrain) terrain.DrawTreesAndFoliage = on;
    }

    // FarView was applied at start-up, before the world was entered: take it now (the world hands
    // on every later apply of the settings windows). DrawGrass reaches each map's terrain when its
    // scene is set up.
    private void TakeViewDist() => SetViewDist(GameSet.Instance.GetInt(EGameSettings.FarView));

    // Not in this client: water, surface types and paths across maps have fixed answers.
    public bool FindPathByMap(string szSrcMap, string szDestMap, out Vector3 switchPos)
    {
        switchPos = default;
        return false;
    }

    public bool GetWaterHeight(Vector3 rolePos, out float waterH)
    {
        waterH = 0f;
        return false;
    }

    public ESurfaceType QuerySurfaceType(Vector3 rolePos) => ESurfaceType.Earth;
}
