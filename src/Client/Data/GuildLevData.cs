using System.Globalization;
using Client.Platform;

namespace Client.Data;

/// <summary>
/// Per guild level the experience, cash and material needed and the level's values. The material is
/// authored as "item name:count" and resolved through the item table, so this loads after it.
/// </summary>
public sealed class GuildLevData : TableBase<GuildLevData>
{
    public const string FilePath = TableLoad.EntryPath + "guild";

    public OrderedDictionary<int, tagGuildLev> m_mapExp { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var g = new tagGuildLev
            {
                id = XMLReader.ReadInt32(r, "id"),
                name = XMLReader.ReadString(r, "name", ""),
                exp = XMLReader.ReadInt32(r, "exp"),
                cash = XMLReader.ReadInt32(r, "cash"),
                dura = XMLReader.ReadInt32(r, "dura"),
                count = XMLReader.ReadInt32(r, "count"),
                damage = XMLReader.ReadInt32(r, "damage"),
                armor = XMLReader.ReadInt32(r, "armor"),
                mats = ReadMaterial(XMLReader.ReadString(r, "item", ""), r),
            };
            TableLoad.AddUnique(m_mapExp, g.id, g, FilePath, r);
        }
    }

    public tagGuildLev? FindData(int id) => m_mapExp.TryGetValue(id, out var g) ? g : null;

    // Exactly "name:count" gives a material (id 0 for an unknown name, count 0 when not a number);
    // anything else gives none. The doubtful cases are logged.
    private static tagMaterials? ReadMaterial(string text, XMLRow row)
    {
        var parts = text.Split(':');
        if (parts.Length != 2)
        {
            if (text.Length > 0)
                DataHost.WriteLog(string.Format("Table {0}.xml line {1}: item \"{2}\" is not name:count; no material", FilePath, row.LineNumber, text));
            return null;
        }
        var item = ItemProtoData.Instance.FindItemByName(parts[0]);
        if (item == null)
            DataHost.WriteLog(string.Format("Table {0}.xml line {1}: no item is named \"{2}\"; id 0 used", FilePath, row.LineNumber, parts[0]));
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            DataHost.WriteLog(string.Format("Table {0}.xml line {1}: count \"{2}\" is not a number; 0 used", FilePath, row.LineNumber, parts[1]));
        return new tagMaterials(item?.Index ?? 0, count);
    }
}
