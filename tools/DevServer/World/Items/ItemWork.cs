using System.Globalization;

namespace DevServer.World.Items;

/// <summary>
/// What equipment work left on an item, as one text of the items table: the affix it was sagecrafted
/// at ("u=N", 1-based) and the affixes ("id,revise,group,value,value2" each, ";" between). A set gem is
/// an affix of <see cref="GemAffix"/> whose revise is its socket (1 to <see cref="Sockets"/>) and whose
/// second value is the gem's item type. A piece that does not read is dropped with the rest kept.
/// </summary>
public sealed class ItemWork
{
    /// <summary>The affix a set gem gives.</summary>
    public const int GemAffix = 21;
    public const int Sockets = 3;

    public byte Upgrade;
    public List<TItemAffix> Affixes = [];

    public IEnumerable<TItemAffix> Gems => Affixes.Where(IsGem);

    public static bool IsGem(TItemAffix a) => a.Revise is not 0 and not 255;

    /// <summary>The gem's item type of a set-gem affix.</summary>
    public static int GemType(TItemAffix a) => (int)a.fValue2;

    public static ItemWork Parse(string? text)
    {
        var w = new ItemWork();
        foreach (var piece in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (piece.StartsWith("u=", StringComparison.Ordinal))
            {
                if (byte.TryParse(piece.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out byte u)) w.Upgrade = u;
                continue;
            }
            var f = piece.Split(',');
            if (f.Length == 5 && int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && byte.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out byte revise)
                && byte.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out byte group)
                && float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v1)
                && float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float v2))
                w.Affixes.Add(new TItemAffix { dwID = id, Revise = revise, Group = group, fValue = v1, fValue2 = v2 });
        }
        return w;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (Upgrade != 0) parts.Add("u=" + Upgrade.ToString(CultureInfo.InvariantCulture));
        foreach (var a in Affixes)
            parts.Add(string.Join(',', a.dwID.ToString(CultureInfo.InvariantCulture), a.Revise.ToString(CultureInfo.InvariantCulture),
                a.Group.ToString(CultureInfo.InvariantCulture), a.fValue.ToString("R", CultureInfo.InvariantCulture),
                    a.fValue2.ToString("R", CultureInfo.InvariantCulture)));
        return string.Join(';', parts);
    }
}
