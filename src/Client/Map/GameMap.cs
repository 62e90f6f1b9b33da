/*
 * Holds what a scene contributes to the map logic: NPC rows from a CSV asset, and the areas,
 * triggers and dynamic objects found under three named scene roots. MapMgr creates an instance for
 * each scene it sets up, and calls LoadCSV and LoadMapObject only for a map that MapLogicData
 * knows, so otherwise the lists stay empty. The two loads are independent, and each empties its
 * own lists first. MapMgr then builds outline polygons that share their index with m_triggers and
 * m_MapRect, so reordering or changing either list means rebuilding those polygons too. The
 * getters hand out the live lists, not copies.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Client.Map;

/// <summary>The map data of a loaded scene: its areas, triggers and dynamic objects, in scene order, and its NPC list.</summary>
public sealed class GameMap
{
    public readonly List<EditorTrigger> m_triggers = new();
    public readonly List<EditorArea> m_MapRect = new();
    public readonly List<EditorDynamicObject> m_MapDynamic = new();
    public readonly List<tagNPC> m_npcs = new();

    public List<tagNPC> GetNpc() => m_npcs;
    public List<EditorTrigger> GetTriggers() => m_triggers;
    public List<EditorArea> MapRect => m_MapRect;

    /// <summary>Reads the map's NPC list "data/map/npc_NAME"; a map without one has an empty list.</summary>
    public void LoadCSV(string name)
    {
        // Cleared before the asset is looked up, so a missing or unreadable table leaves no NPCs
        // of an earlier load behind.
        m_npcs.Clear();
        var asset = ResMgr.GetTextAsset("data/map/npc_" + name, "");
        if (asset is null) return;
        var csv = new CsvHelper();
        if (!csv.OpenFromBytes(asset.Bytes, "data/map/npc_" + name)) return;
        while (csv.ReadLine())
            m_npcs.Add(new tagNPC
            {
                TypeID = csv.ReadInt32("TypeID"),
                Position = new Vector3(csv.ReadFloat("PosX"), csv.ReadFloat("PosY"), csv.ReadFloat("PosZ")),
                Script = csv.ReadInt32("Script"),
                Level = csv.ReadInt32("Level"),
                Talk = csv.ReadInt32("Talk"),
                HideLabel = csv.ReadBoolean("HideLabel"),
                HideIcon = csv.ReadBoolean("HideIcon"),
            });
    }

    /// <summary>The first dynamic object with that id, or none.</summary>
    public EditorDynamicObject? FindDynamicObject(int dwObjID)
    {
        foreach (var d in m_MapDynamic) if (d.ObjID == dwObjID) return d;
        return null;
    }

    /// <summary>The fog of the area at that index when it has its own; false (nothing written) otherwise.</summary>
    public bool GetMapAreaFog(int nAreaIndex, out tagDistFog fog, ref int ViewDist)
    {
        fog = default;
        // The unsigned cast lets one comparison reject both ends: -1, the index for no area,
        // becomes 4294967295. On false, fog is default and ViewDist keeps the caller's value.
        if ((uint)nAreaIndex >= (uint)m_MapRect.Count || !m_MapRect[nAreaIndex].DistFog) return false;
        var a = m_MapRect[nAreaIndex];
        // Scales the colour bytes to 0..1, so a byte of 51 becomes 0.2.
        fog = new tagDistFog(a.DistFogColor / 255f, a.DistFogColorStart, a.DistFogColorEnd, a.DistFogColorDensity);
        ViewDist = a.ViewDist;
        return true;
    }

    /// <summary>Collects the map objects under the scene roots "EditorMapRect", "EditorTrigger" and "EditorDynamic".</summary>
    public void LoadMapObject(LoadedScene scene)
    {
        ClearMapObject();
        foreach (var root in scene.GetRootGameObjects())
        {
            var t = root.Transform;
            switch (root.Name)
            {
                case "EditorMapRect":
                    for (int i = 0; i < t.ChildCount; i++)
                        if (t.GetChild(i).GameObject.GetComponent<EditorArea>() is { } area)
                        {
                            // The outline list belongs to the component, and Points only appends,
                            // so a second load would double the outline without this.
                            area.Region.Clear();
                            Points(t.GetChild(i), area.Region);
                            // A box of exactly zero size counts as not set; any other is kept as
                            // it stands.
                            if (area.Box.Size == Vector3.Zero) area.Box = BoxOf(area.Region, area.Height);
                            m_MapRect.Add(area);
                        }
                    break;
                case "EditorTrigger":
                    for (int i = 0; i < t.ChildCount; i++)
                        if (t.GetChild(i).GameObject.GetComponent<EditorTrigger>() is { } trigger)
                        {
                            trigger.Region.Clear();
                            Points(t.GetChild(i), trigger.Region);
                            if (trigger.Box.Size == Vector3.Zero) trigger.Box = BoxOf(trigger.Region, trigger.Height);
                            m_triggers.Add(trigger);
                        }
                    break;
                case "EditorDynamic":
                    for (int i = 0; i < t.ChildCount; i++)
                    {
                        var child = t.GetChild(i).GameObject;
                        // Switched off whether or not it carries an EditorDynamicObject; the
                        // listed component serves as data for FindDynamicObject.
                        child.SetActive(false);
                        if (child.GetComponent<EditorDynamicObject>() is { } dyn) m_MapDynamic.Add(dyn);
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Takes direct children only; their order becomes the vertex order of the outline.
    /// </summary>
    private static void Points(Transform owner, List<Vector3> into)
    {
        for (int i = 0; i < owner.ChildCount; i++) into.Add(owner.GetChild(i).Position);
    }

    // Content that carries no box of its own gets the editor's: the points' bounds, Height/2 above and below.
    internal static Bounds BoxOf(List<Vector3> points, float height)
    {
        if (points.Count == 0) return default;
        Vector3 min = points[0], max = points[0];
        for (int i = 1; i < points.Count; i++)
        {
            var p = points[i];
            // A later point with no coordinate above zero does not widen the box, though it stays
            // in the outline; the first point always counts. With height 100, (10,2,10), (0,0,0)
            // and (20,4,30) give x 10..20, y -48..54, z 10..30.
            if (i > 0 && p.X <= 0 && p.Y <= 0 && p.Z <= 0) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        min.Y -= height * 0.5f;
        max.Y += height * 0.5f;
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Leaves m_npcs alone; only LoadCSV empties it.
    /// </summary>
    public void ClearMapObject()
    {
        m_triggers.Clear();
        m_MapRect.Clear();
        m_MapDynamic.Clear();
    }
}
