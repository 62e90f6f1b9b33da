using Client.Data;

namespace Client.Tests.Tables;

/// <summary>
/// The column lint: each column map against the file it reads in the built content. A column the
/// map binds that no row of the file has is missing (a misspelt name in code reads as 0); a column
/// of the file that the map neither binds nor ignores is unknown (a misspelt name in the content).
/// </summary>
internal static class ColumnLint
{
    public static List<string> Check(IColumnMap map)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int rows = 0;
        foreach (var r in TableLoad.Rows(map.File))
        {
            rows++;
            for (int i = 0; i < r.AttributeCount; i++) seen.Add(r.AttributeName(i));
        }
        var problems = new List<string>();
        if (rows == 0) problems.Add(map.File + ": no rows in the built content");
        foreach (var c in map.Columns)
            if (rows > 0 && !seen.Contains(c)) problems.Add(map.File + ": column '" + c + "' is read but no row has it");
        foreach (var c in seen.Order(StringComparer.Ordinal))
            if (!map.Columns.Contains(c) && !map.Ignored.Contains(c)) problems.Add(map.File + ": column '" + c + "' is in the file but not read");
        return problems;
    }
}
