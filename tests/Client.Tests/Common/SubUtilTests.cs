/*
 * Classifies sample ids with SubUtil's predicates and checks that no id falls into two kinds. In
 * these rows the last digit picks the kind: 12341 ends in 1 and is a monster, while 9991, below
 * 10000, is nothing. Ids ending in 0 are users even when small or negative.
 */
namespace Client.Tests.Common;

public class SubUtilTests : ClientTest
{
    public static TheoryData<int, string> Kinds => new()
    {
        { 0, "user" }, { 10, "user" }, { 10000, "user" }, { 10010, "user" }, { -20, "user" },
        { 5, "" }, { 1, "" }, { 11, "" }, { 9991, "" }, { 10008, "" }, { 10009, "" },
        { 10001, "monster" }, { 12341, "monster" }, { 10002, "item" }, { 10003, "npc" },
        { 10004, "static" }, { 10005, "dynamic" }, { 10006, "virtual" }, { 10007, "trap" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachIdHasAtMostOneKind(int id, string kind)
    {
        // The checks are independent ifs, not an else chain, so an id claimed by two predicates
        // yields two entries and fails.
        var found = new List<string>();
        if (SubUtil.isUserId(id)) found.Add("user");
        if (SubUtil.isMonsterId(id)) found.Add("monster");
        if (SubUtil.isObjectItemId(id)) found.Add("item");
        if (SubUtil.isNpcId(id)) found.Add("npc");
        if (SubUtil.isStaticItemId(id)) found.Add("static");
        if (SubUtil.isDynamicObjectId(id)) found.Add("dynamic");
        if (SubUtil.isVirtualObjectId(id)) found.Add("virtual");
        if (SubUtil.isTrapObjectId(id)) found.Add("trap");
        Assert.Equal(kind == "" ? [] : [kind], found);
    }
}
