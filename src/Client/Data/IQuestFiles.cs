namespace Client.Data;
/// <summary>
/// The data tables the client loads at start-up, in their load order, each with its load and its
/// reset. Start-up, the test harnesses and the benchmark all go through this one list, so a new
/// table is added here once. A table whose plain columns are bound by a <see cref="ColumnMap{TRow}"/>
/// lists its maps, which the column lint checks against the built content.
/// </summary>
/// <summary>The quest files, which the table load loads (start-up) and drops (a table reload).</summary>
public interface IQuestFiles
{
    bool LoadFromFile();
    void Reset();
}
