using System.Globalization;
using Client.Platform;

namespace Client.Data;

/// <summary>
/// The item prototypes by type id, and the equipment-work tables that go with them (suits,
/// recasting, sagecraft, armour and damage ranges, compositions, decomposition, job grades,
/// quenching, repair, transformation, achievements). Loaded once at start-up.
/// </summary>
public sealed partial class ItemProtoData : TableBase<ItemProtoData>
{
    public const string ItemFile = TableLoad.EntryPath + "item";

    public OrderedDictionary<int, TItemData> m_mapItemProto { get; } = [];

    /// <summary>Runs the item loader and then the thirteen equipment-work loaders, in that order.</summary>
    public void LoadFromFile()
    {
        LoadItem();
        LoadSuit();
        LoadRecast();
        LoadSagecraft();
        LoadArmor();
        LoadDamage();
        LoadGem();
        LoadDecompose();
        LoadJob();
        LoadMaterial();
        LoadQuench();
        LoadRepair();
        LoadTrans();
        LoadAchieve();
    }

    private void LoadItem()
    {
        foreach (var r in TableLoad.Rows(ItemFile))
        {
            var item = new TItemData(r);
            TableLoad.AddUnique(m_mapItemProto, item.Index, item, ItemFile, r);
        }
    }

    public TItemData? FindItemProto(int dwID) => m_mapItemProto.TryGetValue(dwID, out var d) ? d : null;

    /// <summary>The same lookup, under the name the avatar, effect and sound code uses.</summary>
    public TItemData? FindItemDisplay(int dwID) => FindItemProto(dwID);

    /// <summary>The first prototype in file order whose name equals dwName exactly; null when none.</summary>
    public TItemData? FindItemByName(string? dwName)
    {
        if (dwName == null) return null;
        foreach (var d in m_mapItemProto.Values)
            if (string.Equals(d.Name, dwName, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>The type id of the first prototype in file order with that colour number; 0 when none.</summary>
    public int FindLottery(int Color)
    {
        foreach (var d in m_mapItemProto.Values)
            if (d.Color == Color) return d.Index;
        return 0;
    }

#pragma warning disable IDE1006 // string_split and decm_split keep the names the table readers know them by
    /// <summary>
    /// Fills a material list from "id:count;id:count". Empty pieces and pieces without a ":" are
    /// skipped, parts after the second are ignored; a pair whose id or count is not a number is
    /// logged and skipped, so the rest of the row still loads.
    /// </summary>
    public static void string_split(string? text, List<tagMaterials> result, string path, int line)
    {
        result.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var span = text.AsSpan();
        foreach (var pieceRange in span.Split(';'))
        {
            var piece = span[pieceRange];
            int colon = piece.IndexOf(':');
            if (colon < 0)
            {
                if (!piece.Trim().IsEmpty)
                    DataHost.WriteLog(string.Format("Table {0}.xml line {1}: material \"{2}\" has no count; skipped", path, line, piece.ToString()));
                continue;
            }
            var idText = piece[..colon];
            var rest = piece[(colon + 1)..];
            int next = rest.IndexOf(':');
            var countText = next < 0 ? rest : rest[..next];
            if (int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
                result.Add(new tagMaterials(id, count));
            else
                DataHost.WriteLog(string.Format("Table {0}.xml line {1}: material \"{2}\" is not two numbers; skipped", path, line, piece.ToString()));
        }
    }

    /// <summary>Fills a number list split at separator; pieces that are not numbers are logged and skipped.</summary>
    public static void decm_split(string? text, char separator, List<int> result, string path, int line)
    {
        result.Clear();
        if (string.IsNullOrEmpty(text)) return;
        TableLoad.SplitInts(text, separator, result, path, line);
    }
#pragma warning restore IDE1006
}
