namespace DevServer.World.Equipment;

/// <summary>
/// A player's part of the equipment area: the attribute points it spent (sixteen attributes on four
/// tabs, each tab with a pool of its own) and what its worn items add.
/// </summary>
public sealed class RoleSheet
{
    public const int Tabs = 4;
    public const int Attributes = 16;
    /// <summary>The most points one attribute takes.</summary>
    public const int Cap = 50;
    /// <summary>What a point in the first attribute adds to the damage.</summary>
    public const int DamagePerPoint = 5;
    /// <summary>What a point in the second attribute adds to the toughness.</summary>
    public const int ToughnessPerPoint = 5;

    public readonly int[] Points = new int[Attributes];
    public int Attack, Armor;

    public RoleSheet(int[]? stored)
    {
        if (stored is { Length: Attributes } && Check(stored, int.MaxValue / Tabs) == null) Array.Copy(stored, Points, Attributes);
    }

    /// <summary>Each tab's pool: a point for every four levels.</summary>
    public static int Pool(int level) => Math.Max(0, level / 4);

    /// <summary>The points of a tab not spent yet.</summary>
    public int Left(int tab, int level) => Pool(level) - Points[tab * 4] - Points[tab * 4 + 1] - Points[tab * 4 + 2] - Points[tab * 4 + 3];

    /// <summary>Why an allocation cannot stand (null when it can): a count outside 0 to the cap, or a tab beyond its pool.</summary>
    public static string? Check(IReadOnlyList<int> points, int level)
    {
        if (points.Count != Attributes) return $"the allocation names {points.Count} attributes, not {Attributes}";
        for (int i = 0; i < Attributes; i++)
            if (points[i] is < 0 or > Cap) return $"attribute {i} would hold {points[i]} points (0 to {Cap})";
        for (int t = 0; t < Tabs; t++)
        {
            long sum = (long)points[t * 4] + points[t * 4 + 1] + points[t * 4 + 2] + points[t * 4 + 3];
            if (sum > Pool(level)) return $"tab {t} would spend {sum} points of its {Pool(level)}";
        }
        return null;
    }

    /// <summary>The avatar slot an equipment place shows in; -1 for a place the model does not show.</summary>
    public static int AvatarSlot(int equipPos) => equipPos switch
    {
        2 => (int)EAvatarElement.EAE_Glove,
        7 => (int)EAvatarElement.EAE_Head,
        8 => (int)EAvatarElement.EAE_Face,
        6 => (int)EAvatarElement.EAE_Upper,
        4 => (int)EAvatarElement.EAE_Lower,
        9 => (int)EAvatarElement.EAE_RWeapon,
        10 => (int)EAvatarElement.EAE_LWeapon,
        _ => -1,
    };
}
