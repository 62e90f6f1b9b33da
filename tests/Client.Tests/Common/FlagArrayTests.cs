/*
 * Checks a flag array held in one 32-bit word, whose size limits which indices can be set, cleared
 * or read. It also pins selected constants, their types and their number, so an accidental shift
 * in a numbered run fails here.
 */
using Client.Common;

namespace Client.Tests.Common;

public class FlagArrayTests : ClientTest
{
    [Fact]
    public void IndicesOutsideTheSizeAreIgnored()
    {
        // Size 9 makes 0 to 8 the valid indices, so 9 is the first one ignored.
        var f = new tagDWORDFlagArray(9);
        f.SetFlag(9);
        f.SetFlag(-1);
        Assert.Equal(0, f.GetFlags());
        f.SetFlag(8);
        Assert.True(f.IsSet(8));
        Assert.Equal(1 << 8, f.GetFlags());
        // Init stores the whole word without masking it to the size: GetFlags reads all 32 ones as
        // -1, yet IsSet(9) still answers false.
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
        // Bit 3 is already set in 0b1010, so setting it changes nothing and one unset clears it.
        f.SetFlag(3);
        f.UnsetFlag(3);
        Assert.Equal(0b0010, f.GetFlags());
        // Bit 31 is the sign bit of the int that GetFlags returns, and must work like the others.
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
        // IsType demands the exact type, so a constant widened to int would fail even with the
        // same value.
        Assert.IsType<byte>(BaseDefine.SAY_COLOR_GRADE11);
        Assert.Equal(40, BaseDefine.SAY_COLOR_GRADE20);
        Assert.Equal(30, BaseDefine.SAY_COLOR_GRADE10);
        Assert.Equal(10000, TBaseDefine.STARTNEWID);
        Assert.Equal(8, DynObjEvent.DYNOBJ_EVENT_BOW);
        // Counts the public fields, constants included; adding or removing one means updating this
        // number.
        Assert.Equal(192, typeof(BaseDefine).GetFields().Length);
    }
}
