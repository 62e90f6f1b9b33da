using Client.Common;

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

public class FlagArrayTests : ClientTest
{
    [Fact]
    public void IndicesOutsideTheSizeAreIgnored()
    {
        var f = new tagDWORDFlagArray(9);
        f.SetFlag(9);
        f.SetFlag(-1);
        Assert.Equal(0, f.GetFlags());
        f.SetFlag(8);
        Assert.True(f.IsSet(8));
        Assert.Equal(1 << 8, f.GetFlags());
        f.Init(0xFFFFFFFFu);
        Assert.False(f.IsSet(9));
        Assert.False(f.IsSet(-1));
        Assert.Equal(-1, f.GetFlags());
        f.UnsetFlag(9);
        Assert.Equal(-1, f.GetFlags());
    }

    [Fact]
    public void SetUnsetAndClear()
    {
        var f = new tagDWORDFlagArray(32);
        f.Init(0b1010);
        f.SetFlag(3);
        f.UnsetFlag(3);
        Assert.Equal(0b0010, f.GetFlags());
        f.SetFlag(31);
        Assert.True(f.IsSet(31));
        f.Clear();
        Assert.Equal(0, f.GetFlags());
    }

    [Fact]
    public void ConstantsKeepTheirRunsAndTypes()
    {
        Assert.Equal(20, BaseDefine.AFX_PARRY);
        Assert.Equal(80, BaseDefine.AFX_MAGIC_SPELLSKILL);
        Assert.Equal(159, BaseDefine.AFX_GZ_CARD);
        Assert.Equal(171, BaseDefine.AFX_LOONG_RING);
        Assert.Equal(201, BaseDefine.AFX_DK2_GLOVES);
        Assert.IsType<byte>(BaseDefine.SAY_COLOR_GRADE11);
        Assert.Equal(40, BaseDefine.SAY_COLOR_GRADE20);
        Assert.Equal(30, BaseDefine.SAY_COLOR_GRADE10);
        Assert.Equal(10000, TBaseDefine.STARTNEWID);
        Assert.Equal(8, DynObjEvent.DYNOBJ_EVENT_BOW);
        Assert.Equal(192, typeof(BaseDefine).GetFields().Length);
    }
}
