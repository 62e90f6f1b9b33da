/*
 * Fills the equipment-work collections of the item data from their table files and answers lookups
 * on them. Each loader walks the rows of one file, builds a record through a column map, or by
 * hand where cells must be split or columns gathered into a list, and stores it under a key taken
 * from the row; the achievements go into a plain list instead. The lookups read those same
 * collections, either by key or by a scan in which the first matching row wins, so the row order
 * of the scanned files is part of the data. Nothing is found until the loaders have run. The maps
 * and material lists handed out are the stored ones, so a caller that changes them changes the
 * table.
 */
using Client.Platform;

namespace Client.Data;

/// <summary>The equipment-work tables of the item data: loaders, key lookups and the file-order searches.</summary>
public sealed partial class ItemProtoData
{
    /// <summary>
    /// These table paths carry no extension; the log lines add ".xml" themselves.
    /// </summary>
    public const string SuitFile = TableLoad.EntryPath + "suit";
    public const string RecastFile = TableLoad.EntryPath + "recast";
    public const string SagecraftFile = TableLoad.EntryPath + "sagecraft";
    public const string ArmorFile = TableLoad.EntryPath + "armor";
    public const string DamageFile = TableLoad.EntryPath + "damage";
    public const string GemFile = TableLoad.EntryPath + "gem";
    public const string DecomposeFile = TableLoad.EntryPath + "decompose";
    public const string JobFile = TableLoad.EntryPath + "job";
    public const string MaterialFile = TableLoad.EntryPath + "material";
    public const string QuenchFile = TableLoad.EntryPath + "quench";
    public const string RepairFile = TableLoad.EntryPath + "repair";
    public const string TransFile = TableLoad.EntryPath + "trans";
    public const string AchieveFile = TableLoad.EntryPath + "achieve";

    /// <summary>
    /// Entry i names the column that fills dwSuit[i], so the order matters and there must be at
    /// least TSuitProto.SlotCount names, or LoadSuit indexes past the end.
    /// </summary>
    private static readonly string[] SuitColumns = ["suit0", "suit1", "suit2", "suit3", "suit4", "suit5"];

    /// <summary>
    /// The ordered maps keep rows in the order they were added. The searches over sagecraft,
    /// recast, armour, damage and decompose rows rely on that to pick the first row of the file,
    /// which a plain Dictionary would not promise.
    /// </summary>
    public OrderedDictionary<int, TSuitProto> m_mapSuitProto { get; } = [];
    public OrderedDictionary<int, TRecastProto> m_mapRecastProto { get; } = [];
    public OrderedDictionary<int, TSagecraftProto> m_mapSagecraftProto { get; } = [];
    public OrderedDictionary<int, TEquipArmor> m_mapEquipArmor { get; } = [];
    public OrderedDictionary<int, TEquipDamage> m_mapEquipDamage { get; } = [];
    public OrderedDictionary<int, TGemCompose> m_mapGemCompose { get; } = [];
    public OrderedDictionary<int, TDecomposeData> m_mapDecompose { get; } = [];
    public OrderedDictionary<int, TJobGrade> m_mapJobGrade { get; } = [];
    public OrderedDictionary<int, TMaterialComposeData> m_mapMatCompose { get; } = [];
    public OrderedDictionary<int, TQuenchProto> m_mapQuenchProto { get; } = [];
    public OrderedDictionary<int, TRepairProto> m_mapRepairProto { get; } = [];
    public OrderedDictionary<int, TTransProto> m_mapTransProto { get; } = [];
    /// <summary>The achievements in file order (a list, whatever its name says).</summary>
    public List<TAchieveProto> m_mapAchieveProto { get; } = [];

    // ---- loaders ----

    private void LoadSuit()
    {
        foreach (var r in TableLoad.Rows(SuitFile))
        {
            var p = new TSuitProto
            {
                dwID = XMLReader.ReadInt32(r, "id"),
                szSuitName = XMLReader.ReadString(r, "name", ""),
                szDesc1 = XMLReader.ReadString(r, "desc1", ""),
                szDesc2 = XMLReader.ReadString(r, "desc2", ""),
                szDesc3 = XMLReader.ReadString(r, "desc3", ""),
            };
            // Counts the filled slots. Zeros keep their place in dwSuit, so gaps are allowed: 101,
            // 102, 0, 103, 0, 0 gives ActiveNum 3, and the last item sits at index 3. ActiveNum is
            // therefore no upper bound for walking dwSuit.
            byte active = 0;
            for (int i = 0; i < TSuitProto.SlotCount; i++)
            {
                p.dwSuit[i] = XMLReader.ReadInt32(r, SuitColumns[i]);
                if (p.dwSuit[i] != 0) active++;
            }
            p.ActiveNum = active;
            TableLoad.AddUnique(m_mapSuitProto, p.dwID, p, SuitFile, r);
        }
    }

    private void LoadRecast()
    {
        foreach (var r in TableLoad.Rows(RecastFile))
        {
            var p = new TRecastProto
            {
                ID = XMLReader.ReadInt32(r, "id"),
                Wear = (EEquipPos)XMLReader.ReadInt32(r, "wear"),
                Tech = XMLReader.ReadInt32(r, "tech"),
            };
            // The three grade columns go to separate lists because Grade later picks one by
            // quality: grade5 for Rare, grade6 for Unique, grade7 for Set.
            string_split(XMLReader.ReadString(r, "grade5", ""), p.vecGrade5, RecastFile, r.LineNumber);
            string_split(XMLReader.ReadString(r, "grade6", ""), p.vecGrade6, RecastFile, r.LineNumber);
            string_split(XMLReader.ReadString(r, "grade7", ""), p.vecGrade7, RecastFile, r.LineNumber);
            TableLoad.AddUnique(m_mapRecastProto, p.ID, p, RecastFile, r);
        }
    }

    private void LoadSagecraft()
    {
        foreach (var r in TableLoad.Rows(SagecraftFile))
        {
            // Low and High are both part of the row's level range. Tech belongs to the row as a
            // whole, whichever of the three grade lists is used.
            var p = new TSagecraftProto
            {
                ID = XMLReader.ReadInt32(r, "id"),
                Wear = (EEquipPos)XMLReader.ReadInt32(r, "wear"),
                Low = XMLReader.ReadInt32(r, "low"),
                High = XMLReader.ReadInt32(r, "high"),
                Tech = XMLReader.ReadInt32(r, "tech"),
            };
            string_split(XMLReader.ReadString(r, "grade5", ""), p.vecGrade5, SagecraftFile, r.LineNumber);
            string_split(XMLReader.ReadString(r, "grade6", ""), p.vecGrade6, SagecraftFile, r.LineNumber);
            string_split(XMLReader.ReadString(r, "grade7", ""), p.vecGrade7, SagecraftFile, r.LineNumber);
            TableLoad.AddUnique(m_mapSagecraftProto, p.ID, p, SagecraftFile, r);
        }
    }

    /// <summary>
    /// Column names are matched exactly, the spelling "postion" included. A name the file does not
    /// have raises no error but reads 0 in each row, so a name changed here must change in the file
    /// as well.
    /// </summary>
    internal static readonly ColumnMap<TEquipArmor> ArmorColumns = new ColumnMap<TEquipArmor>(ArmorFile)
        .Int32("id", (p, v) => p.id = v)
        .Int32("level", (p, v) => p.level = v)
        .Int32("postion", (p, v) => p.postion = (EEquipPos)v)
        .Int32("min", (p, v) => p.min = v)
        .Int32("max", (p, v) => p.max = v);

    /// <summary>
    /// The column "postion" holds a weapon class here, not a wear position as in the armour table:
    /// 2 is read as Sword and 6 as Bow. The cast checks nothing, so a number without an enum member
    /// is kept as it is.
    /// </summary>
    internal static readonly ColumnMap<TEquipDamage> DamageColumns = new ColumnMap<TEquipDamage>(DamageFile)
        .Int32("id", (p, v) => p.id = v)
        .Int32("level", (p, v) => p.level = v)
        .Int32("postion", (p, v) => p.postion = (EItemHitType)v)
        .Int32("min", (p, v) => p.min = v)
        .Int32("max", (p, v) => p.max = v)
        .Int32("speed", (p, v) => p.speed = v);

    /// <summary>
    /// A new map of this kind must also be listed in WorkColumns, or the column lint does not see
    /// it. Binding one column twice throws while the static fields are set up, which makes the
    /// whole class unusable.
    /// </summary>
    internal static readonly ColumnMap<TGemCompose> GemColumns = new ColumnMap<TGemCompose>(GemFile)
        .Int32("id", (p, v) => p.id = v)
        .Int32("material", (p, v) => p.material = v)
        .Int32("number", (p, v) => p.number = v)
        .Int32("money", (p, v) => p.money = v)
        .Int32("group", (p, v) => p.group = v);

    /// <summary>
    /// Unlike a gem row, this one has an "item" column beside its "id". The map is keyed by "id",
    /// so FindMaterialCompose expects the row's id and not the item's.
    /// </summary>
    internal static readonly ColumnMap<TMaterialComposeData> MaterialColumns = new ColumnMap<TMaterialComposeData>(MaterialFile)
        .Int32("id", (p, v) => p.id = v)
        .Int32("item", (p, v) => p.item = v)
        .Int32("material", (p, v) => p.material = v)
        .Int32("number", (p, v) => p.number = v)
        .Int32("money", (p, v) => p.money = v)
        .Int32("group", (p, v) => p.group = v);

    internal static readonly ColumnMap<TAchieveProto> AchieveColumns = new ColumnMap<TAchieveProto>(AchieveFile)
        .Int32("id", (p, v) => p.ID = v)
        .String("name", (p, v) => p.Name = v)
        .String("desc", (p, v) => p.Desc = v)
        .Int32("kind", (p, v) => p.Kind = v)
        .Int32("trigger", (p, v) => p.Trigger = v)
        .Int32("count", (p, v) => p.Count = v)
        .Int32("level", (p, v) => p.Level = v)
        .Int32("point", (p, v) => p.Point = v)
        .Int32("reward", (p, v) => p.Reward = v)
        // The title an achievement grants is the server's business.
        .Ignore("title");

    /// <summary>The plain work tables' column maps (the column lint checks them).</summary>
    internal static IColumnMap[] WorkColumns => [ArmorColumns, DamageColumns, GemColumns, MaterialColumns, AchieveColumns];

    private void LoadArmor()
    {
        foreach (var r in TableLoad.Rows(ArmorFile))
        {
            // The column map does the whole read, so a further plain column is bound there and
            // this loop stays as it is.
            var p = ArmorColumns.Read(r);
            TableLoad.AddUnique(m_mapEquipArmor, p.id, p, ArmorFile, r);
        }
    }

    private void LoadDamage()
    {
        foreach (var r in TableLoad.Rows(DamageFile))
        {
            var p = DamageColumns.Read(r);
            TableLoad.AddUnique(m_mapEquipDamage, p.id, p, DamageFile, r);
        }
    }

    private void LoadGem()
    {
        foreach (var r in TableLoad.Rows(GemFile))
        {
            var p = GemColumns.Read(r);
            TableLoad.AddUnique(m_mapGemCompose, p.id, p, GemFile, r);
        }
    }

    private void LoadDecompose()
    {
        foreach (var r in TableLoad.Rows(DecomposeFile))
        {
            // The quality is cut down to its low byte without an overflow check: 261 becomes 5 and
            // -1 becomes 255, instead of throwing.
            var p = new TDecomposeData
            {
                quality = (EItemQuality)unchecked((byte)XMLReader.ReadInt32(r, "quality")),
                money = XMLReader.ReadInt32(r, "money"),
            };
            // The two cells use different separators: level is a range such as "10-20", giving 10
            // and 20 in that order, while wear is a comma list such as "1,3". FindDecompose reads
            // entry 0 as the lowest level and entry 1 as the highest.
            decm_split(XMLReader.ReadString(r, "level", ""), '-', p.vecLevel, DecomposeFile, r.LineNumber);
            decm_split(XMLReader.ReadString(r, "wear", ""), ',', p.vecWear, DecomposeFile, r.LineNumber);
            string_split(XMLReader.ReadString(r, "material", ""), p.vecMats, DecomposeFile, r.LineNumber);
            // The row is kept (nothing is lost) but FindDecompose cannot match it.
            if (p.vecLevel.Count != 2)
                DataHost.WriteLog(string.Format("Table {0}.xml line {1}: level needs two numbers (low-high); the row matches nothing",
                    DecomposeFile, r.LineNumber));
            // The id serves as the map key and is not copied into the record; FindDecompose goes
            // by quality, level and wear instead.
            TableLoad.AddUnique(m_mapDecompose, XMLReader.ReadInt32(r, "id"), p, DecomposeFile, r);
        }
    }

    private void LoadJob()
    {
        foreach (var r in TableLoad.Rows(JobFile))
        {
            var p = new TJobGrade
            {
                id = XMLReader.ReadInt32(r, "id"),
                szName = XMLReader.ReadString(r, "name", ""),
                StartLevel = XMLReader.ReadInt32(r, "slev"),
                EndLevel = XMLReader.ReadInt32(r, "elev"),
                grade = XMLReader.ReadInt32(r, "grade"),
            };
            string_split(XMLReader.ReadString(r, "tech", ""), p.vecMat, JobFile, r.LineNumber);
            // Keyed by grade, not by id.
            TableLoad.AddUnique(m_mapJobGrade, p.grade, p, JobFile, r);
        }
    }

    private void LoadMaterial()
    {
        foreach (var r in TableLoad.Rows(MaterialFile))
        {
            var p = MaterialColumns.Read(r);
            TableLoad.AddUnique(m_mapMatCompose, p.id, p, MaterialFile, r);
        }
    }

    private void LoadQuench()
    {
        foreach (var r in TableLoad.Rows(QuenchFile))
        {
            var p = new TQuenchProto
            {
                Level = XMLReader.ReadInt32(r, "level"),
                money = XMLReader.ReadInt32(r, "money"),
            };
            // Always three entries, unused ones (0, 0).
            p.vecMat.Add(new tagMaterials(XMLReader.ReadInt32(r, "m1"), XMLReader.ReadInt32(r, "n1")));
            // Column m gives the item id and n the count. The pair's number less one is its index
            // in vecMat, so the order of these calls must stay.
            p.vecMat.Add(new tagMaterials(XMLReader.ReadInt32(r, "m2"), XMLReader.ReadInt32(r, "n2")));
            p.vecMat.Add(new tagMaterials(XMLReader.ReadInt32(r, "m3"), XMLReader.ReadInt32(r, "n3")));
            // Keyed by the quench level, since the loader reads no id column.
            TableLoad.AddUnique(m_mapQuenchProto, p.Level, p, QuenchFile, r);
        }
    }

    private void LoadRepair()
    {
        foreach (var r in TableLoad.Rows(RepairFile))
        {
            // The "id" column is the item's own type id, so it serves both as a field and as the
            // key.
            var p = new TRepairProto { item = XMLReader.ReadInt32(r, "id"), needmoney = XMLReader.ReadInt32(r, "money") };
            string_split(XMLReader.ReadString(r, "material", ""), p.vecMaterials, RepairFile, r.LineNumber);
            TableLoad.AddUnique(m_mapRepairProto, p.item, p, RepairFile, r);
        }
    }

    private void LoadTrans()
    {
        foreach (var r in TableLoad.Rows(TransFile))
        {
            var p = new TTransProto
            {
                item = XMLReader.ReadInt32(r, "id"),
                needmoney = XMLReader.ReadInt32(r, "money"),
                kind = XMLReader.ReadInt32(r, "kind"),
            };
            string_split(XMLReader.ReadString(r, "material", ""), p.vecMaterials, TransFile, r.LineNumber);
            TableLoad.AddUnique(m_mapTransProto, p.item, p, TransFile, r);
        }
    }

    private void LoadAchieve()
    {
        // Appends without clearing the list or comparing ids: rows with equal ids are both kept,
        // and the list has to be empty beforehand or a second load repeats the rows.
        foreach (var r in TableLoad.Rows(AchieveFile)) m_mapAchieveProto.Add(AchieveColumns.Read(r));
    }

    // ---- key lookups ----

    public TSuitProto? FindSuitProto(int dwID) => m_mapSuitProto.TryGetValue(dwID, out var p) ? p : null;
    public TGemCompose? FindGemCompose(int dwID) => m_mapGemCompose.TryGetValue(dwID, out var p) ? p : null;
    public TMaterialComposeData? FindMaterialCompose(int dwID) => m_mapMatCompose.TryGetValue(dwID, out var p) ? p : null;
    /// <summary>
    /// Takes the grade, as LoadJob stores the rows under it; passing a job row's id would find
    /// another row or none.
    /// </summary>
    public TJobGrade? FindJobGrade(int dwGrade) => m_mapJobGrade.TryGetValue(dwGrade, out var p) ? p : null;
    public TQuenchProto? FindQuench(int level) => m_mapQuenchProto.TryGetValue(level, out var p) ? p : null;
    /// <summary>By item type id.</summary>
    public TRepairProto? FinRepairProto(int dwID) => m_mapRepairProto.TryGetValue(dwID, out var p) ? p : null;
    /// <summary>By item type id.</summary>
    public TTransProto? FinTransProto(int dwID) => m_mapTransProto.TryGetValue(dwID, out var p) ? p : null;

    /// <summary>
    /// Hands out the live map, which enumerates in file order. Adding or removing entries while
    /// someone walks it breaks the enumeration.
    /// </summary>
    public OrderedDictionary<int, TGemCompose> GetGemComposeMap() => m_mapGemCompose;
    public OrderedDictionary<int, TMaterialComposeData> GetMaterialComposeMap() => m_mapMatCompose;
    public List<TAchieveProto> GetAchieveMap() => m_mapAchieveProto;

    // ---- searches in file order ----

    private static bool IsGradedQuality(EItemQuality q) => q is EItemQuality.Rare or EItemQuality.Unique or EItemQuality.Set;

    /// <summary>
    /// Whatever is neither Rare nor Unique falls through to the grade 7 list, so callers must test
    /// IsGradedQuality first, as FindSagecraft and FindRecast do.
    /// </summary>
    private static List<tagMaterials> Grade(EItemQuality q, List<tagMaterials> g5, List<tagMaterials> g6, List<tagMaterials> g7) =>
        q == EItemQuality.Rare ? g5 : q == EItemQuality.Unique ? g6 : g7;

    private TSagecraftProto? FindSagecraftRow(EEquipPos wear, byte level)
    {
        // Both ends of the range count. Where ranges touch, such as 1 to 10 and 10 to 20, level 10
        // goes to whichever row stands first in the file.
        foreach (var p in m_mapSagecraftProto.Values)
            if (p.Wear == wear && p.Low <= level && level <= p.High) return p;
        return null;
    }

    /// <summary>The sagecraft materials for quality 5 to 7 of the first row of that position and level range; null otherwise.</summary>
    public List<tagMaterials>? FindSagecraft(EEquipPos wear, byte level, EItemQuality quality)
    {
        // Refuses other qualities before the search, because Grade would give them the grade 7
        // materials.
        if (!IsGradedQuality(quality)) return null;
        var p = FindSagecraftRow(wear, level);
        return p == null ? null : Grade(quality, p.vecGrade5, p.vecGrade6, p.vecGrade7);
    }

    /// <summary>
    /// Gives the Tech of the row FindSagecraft would use. The quality only decides whether there is
    /// an answer; it does not change the value. A result of 0 can mean an ungraded quality, no
    /// matching row or a row whose Tech is 0.
    /// </summary>
    public int FindSagecraftGrade(EEquipPos wear, byte level, EItemQuality quality)
    {
        if (!IsGradedQuality(quality)) return 0;
        return FindSagecraftRow(wear, level)?.Tech ?? 0;
    }

    private TRecastProto? FindRecastRow(EEquipPos wear)
    {
        // Recast rows have no level range, so a second row for the same position is never returned
        // from here.
        foreach (var p in m_mapRecastProto.Values)
            if (p.Wear == wear) return p;
        return null;
    }

    /// <summary>The recast materials of the first row of that position for quality 5 to 7; a new empty list otherwise.</summary>
    public List<tagMaterials> FindRecast(EEquipPos wear, EItemQuality quality)
    {
        var p = IsGradedQuality(quality) ? FindRecastRow(wear) : null;
        // Without a match the caller gets a fresh list it may fill freely; with one it gets the
        // row's own list, which should only be read. FindSagecraft differs in returning null for
        // no match.
        return p == null ? [] : Grade(quality, p.vecGrade5, p.vecGrade6, p.vecGrade7);
    }

    /// <summary>
    /// As with FindSagecraftGrade, 0 stands for an ungraded quality, a missing row and a Tech of 0
    /// alike.
    /// </summary>
    public int FindRecastGrade(EEquipPos wear, EItemQuality quality) =>
        IsGradedQuality(quality) ? FindRecastRow(wear)?.Tech ?? 0 : 0;

    /// <summary>
    /// The first armour row of that position whose level is below level (less) or at least level
    /// (not less): the first in the file, not the nearest.
    /// </summary>
    public TEquipArmor? FindEquipArmor(EEquipPos wear, byte level, bool less)
    {
        // With rows of level 10, 30 and 50 in that order, level 40 gives 10 when less is true,
        // although 30 is nearer, and 50 when it is false. A row of exactly the asked level counts
        // only when less is false.
        foreach (var p in m_mapEquipArmor.Values)
            if (p.postion == wear && (less ? p.level < level : p.level >= level)) return p;
        return null;
    }

    /// <summary>As <see cref="FindEquipArmor"/>, over the damage rows of a weapon class.</summary>
    public TEquipDamage? FindEquipDamage(EItemHitType wear, byte level, bool less)
    {
        foreach (var p in m_mapEquipDamage.Values)
            if (p.postion == wear && (less ? p.level < level : p.level >= level)) return p;
        return null;
    }

    /// <summary>The first decompose row of that quality whose level range holds Level and whose wear list holds Wear.</summary>
    public TDecomposeData? FindDecompose(EItemQuality nQlty, byte Level, byte Wear)
    {
        foreach (var p in m_mapDecompose.Values)
        {
            // The count is tested before entries 0 and 1 are read below; a row with fewer level
            // numbers would otherwise throw.
            if (p.quality != nQlty || p.vecLevel.Count < 2) continue;
            // Both ends are inclusive: a row for 10 to 20 accepts level 10 and level 20.
            if (Level < p.vecLevel[0] || Level > p.vecLevel[1]) continue;
            // A row that fits in quality and level but lacks the wear value does not end the
            // search, so several rows may share a quality and range and differ in their wear
            // lists.
            if (p.vecWear.Contains(Wear)) return p;
        }
        return null;
    }
}
