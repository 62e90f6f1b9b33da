using DevServer.World.Realm;
using DevServer.World.Realm.Rules;

namespace DevServer.World.Items;

/// <summary>
/// What a new role finds in its bag: the rows of the realm's starter kit ("starter_kit" beside the
/// realm table), each a type of the item table and a count within the type's stack. Read strictly as
/// the other rules files are: one bad row refuses the whole kit (new roles then start with empty bags).
/// </summary>
public static class StarterKit
{
    public const string Asset = "starter_kit";

    public static List<(int TypeId, int Count)> Load(ContentSource source, ItemTable items, Action<string> log) =>
        RulesFile.Read(source, Asset, "starter kit", "new roles start with empty bags", row =>
        {
            if (row.Name == "money") return ((int, int)?)null;
            RulesFile.Expect(row, "item");
            int type = RulesFile.Int(row, "type", 1, int.MaxValue);
            var fact = items.Find(type) ?? throw RulesFile.Fault(row, $"item type {type} is not in the item table");
            return ((int, int)?)(fact.TypeId, RulesFile.Int(row, "count", 1, fact.Stacks ? fact.MaxStack : 1, 1));
        }, log).OfType<(int, int)>().ToList();

    /// <summary>The silver of the kit's money row ("money amount"), 0 without one; read as strictly as its items.</summary>
    public static long Silver(ContentSource source, Action<string> log) =>
        RulesFile.Read(source, Asset, "starter kit's money", "new roles start without silver",
            row => row.Name == "money" ? RulesFile.Int(row, "amount", 0, int.MaxValue) : 0L, log).Sum();
}
