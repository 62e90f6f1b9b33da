/*
 * Reads the shop table into a map by shop id, one row per shop with its texts, shelf titles and a
 * fixed number of item slots. Each slot is spread over three numbered columns, whose names are
 * built once and shared by all rows. Lookup gives null for an unknown shop.
 */
using System.Globalization;
using Client.Platform;

namespace Client.Data;

/// <summary>The NPC shops by shop id.</summary>
public sealed class ShopProtoData : TableBase<ShopProtoData>
{
    public const string FilePath = TableLoad.EntryPath + "shop";

    private static readonly string[] ShelfColumns = ["shelf_1", "shelf_2", "shelf_3", "shelf_4"];
    private static readonly string[] TypeColumns = Columns("i");
    private static readonly string[] ShelfOfColumns = Columns("m");
    private static readonly string[] LevelColumns = Columns("l");

    public OrderedDictionary<int, tagShopProto> m_mapShopProto { get; } = [];

    private static string[] Columns(string prefix)
    {
        var names = new string[tagShopProto.MaxItems];
        // Slot numbers start at 0, so prefix "i" gives "i0", "i1" and so on, whereas the shelf
        // title columns start at 1.
        for (int n = 0; n < names.Length; n++) names[n] = prefix + n.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var s = new tagShopProto
            {
                dwID = XMLReader.ReadInt32(r, "id"),
                szName = XMLReader.ReadString(r, "name", ""),
                szSellDesc = XMLReader.ReadString(r, "SellDesc", ""),
                szBuyDesc = XMLReader.ReadString(r, "BuyDesc", ""),
            };
            for (int k = 0; k < tagShopProto.MaxShelves; k++) s.szShelf[k] = XMLReader.ReadString(r, ShelfColumns[k], "");
            // Each slot gets an object, so readers of the item array meet no null entry after
            // loading.
            for (int n = 0; n < tagShopProto.MaxItems; n++)
            {
                var item = new tagShopItemProto
                {
                    dwTypeID = XMLReader.ReadInt32(r, TypeColumns[n]),
                    byShelf = XMLReader.ReadByte(r, ShelfOfColumns[n]),
                    byLevel = XMLReader.ReadByte(r, LevelColumns[n]),
                };
                // A shelf past the fourth has no title to show under; the goods go on the first shelf.
                if (item.byShelf >= tagShopProto.MaxShelves)
                {
                    // Logged before the reset so that the message still carries the number from
                    // the table. Shelf numbers count from 0: 3 is the last one kept, and 4 becomes
                    // 0.
                    DataHost.WriteLog(string.Format("Table {0}.xml line {1}: slot {2} names shelf {3}; shelf 0 used", FilePath, r.LineNumber, n, item.byShelf));
                    item.byShelf = 0;
                }
                s.Item[n] = item;
            }
            // A repeated shop id keeps the first row.
            TableLoad.AddUnique(m_mapShopProto, s.dwID, s, FilePath, r);
        }
    }

    public tagShopProto? FindShopProto(int dwID) => m_mapShopProto.TryGetValue(dwID, out var s) ? s : null;
}
