using System.Globalization;
using System.Numerics;
using Client.Common;
using Client.Platform;

namespace Client.Data;
/// <summary>
/// The zone-map marks of every map (named places with one or more points, grouped by type), and the
/// point of a named mark nearest to a position, which quest tracking uses to find what a quest names.
/// </summary>
public sealed class ZoneMapData : TableBase<ZoneMapData>
{
    public const string MarkTypeFile = TableLoad.MapPath + "mark_type";
    public const string MarkFileFormat = TableLoad.MapPath + "mark_{0}";

    /// <summary>Height the ground probe starts from, its range, and every layer but "Ignore Raycast" (2).</summary>
    public const float ProbeHeight = 100f;
    public const float ProbeRange = 150f;
    public const int ProbeLayerMask = ~(1 << 2);


    public OrderedDictionary<int, tagZoneMapData> m_mapZoneMapData { get; } = [];
    public OrderedDictionary<string, tagZoneMapData> m_mapZoneMapDataByName { get; } = new(StringComparer.Ordinal);

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(MarkTypeFile))
        {
            var z = new tagZoneMapData { MapID = XMLReader.ReadInt32(r, "id"), Name = XMLReader.ReadString(r, "name", "") };
            for (int i = 0; ; i++)
            {
                var title = r.GetAttribute("type" + i.ToString(CultureInfo.InvariantCulture));
                if (string.IsNullOrEmpty(title)) break;
                z.MarkTypesList.Add(new tagMapMarkType { strType = title });
            }
            if (TableLoad.AddUnique(m_mapZoneMapData, z.MapID, z, MarkTypeFile, r))
                TableLoad.AddUnique(m_mapZoneMapDataByName, z.Name, z, MarkTypeFile, r);
        }
        foreach (var z in m_mapZoneMapData.Values) LoadMarks(z);
    }

    private static void LoadMarks(tagZoneMapData z)
    {
        var path = string.Format(MarkFileFormat, z.Name);
        var root = XMLReader.OpenXmlDoc(path, "root");
        if (root == null) return;
        int counter = 1;
        foreach (var r in root.ChildNodes)
        {
            int type = XMLReader.ReadInt32(r, "type");
            if (type < 0 || type >= z.MarkTypesList.Count)
            {
                DataHost.WriteLog(string.Format("Table {0}.xml line {1}: mark type {2} does not exist; skipped", path, r.LineNumber, type));
                continue;
            }
            var mark = new tagMapMarkData { ID = counter++, Name = XMLReader.ReadString(r, "show_name", "") };
            foreach (var p in r.ChildNodes)
                mark.vPos.Add(new Vector3(XMLReader.ReadFloat(p, "x"), XMLReader.ReadFloat(p, "y"), XMLReader.ReadFloat(p, "z")));
            z.MarkTypesList[type].MarksList.Add(mark);
        }
    }

    public tagZoneMapData? FindZoneMapData(int MapID) => m_mapZoneMapData.TryGetValue(MapID, out var z) ? z : null;

    /// <summary>True when the name is not empty and a zone map of that name exists.</summary>
    public bool FindMap(string? MapID) => !string.IsNullOrEmpty(MapID) && m_mapZoneMapDataByName.ContainsKey(MapID);

    /// <summary>The points of the first mark of that name, over the types in order and their marks in order; null when none.</summary>
    public List<Vector3>? GetPositon(int dwMapID, string? name)
    {
        if (name == null || !m_mapZoneMapData.TryGetValue(dwMapID, out var z)) return null;
        foreach (var t in z.MarkTypesList)
            foreach (var m in t.MarksList)
                if (string.Equals(m.Name, name, StringComparison.Ordinal)) return m.vPos;
        return null;
    }

    /// <summary>
    /// The mark's point nearest to SourcePos on the ground plane (the first of equally near ones),
    /// placed on the ground below it, or at height 100 when nothing is below. The zero vector when
    /// the map or the mark is unknown, or the mark has no point.
    /// </summary>
    public Vector3 GetNearestPositon(int dwMapID, string? name, Vector3 SourcePos)
    {
        var points = GetPositon(dwMapID, name);
        if (points == null || points.Count == 0) return Vector3.Zero;
        var best = points[0];
        float bestDist = 1000000f;
        foreach (var p in points)
        {
            float d = Common.Tools.DistanceXZ(p, SourcePos);
            if (d < bestDist)
            {
                bestDist = d;
                best = p;
            }
        }
        var origin = new Vector3(best.X, ProbeHeight, best.Z);
        // The open world's scene; without one nothing is hit.
        if (WorldPorts.WhileOpen<IGroundProbe>() is { } probe && probe.CastDown(origin, ProbeRange, ProbeLayerMask, out var y))
            return new Vector3(best.X, y, best.Z);
        return origin;
    }
}
