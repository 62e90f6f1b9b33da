/*
 * Checks the 32-bit switch words: EnumIntState addresses bits by number, and
 * tagDWPlayerPersonalSet does so by TPersonalState member. Each test loads a whole word, changes
 * single bits and compares the complete word, so a change to a neighbouring bit would show.
 */
using Client.Roles;

namespace Client.Tests.Message;

public sealed class PersonalStateTests : ClientTest
{
    [Theory]
    [InlineData(0, 0u, 0x1u)]
    [InlineData(31, 0u, 0x8000_0000u)]
    [InlineData(33, 0u, 0x2u)]          // only the low five bits of the number count
    [InlineData(-1, 0u, 0x8000_0000u)]  // -1 & 31 = 31
    [InlineData(4, 0x10u, 0x10u)]       // setting a set bit changes nothing
    public void Set_addresses_bit_n_modulo_32(int n, uint before, uint after)
    {
        var s = new EnumIntState { StateValue = before };
        s.Set(n);
        Assert.Equal(after, s.StateValue);
        Assert.True(s.Get(n));
        Assert.True(s.Get(n & 31));
        // n + 32 names the same bit as n: for n = 33, both 65 and 33 give 1 modulo 32.
        s.Unset(n + 32);
        Assert.False(s.Get(n));
    }

    [Fact]
    public void A_new_word_is_zero()
    {
        Assert.Equal(0u, new EnumIntState().StateValue);
        Assert.Equal(0u, new tagDWPlayerPersonalSet().StateValue);
    }

    /// <summary>
    /// The rows also fix member values: clearing bAutoReconnection turns 0x4001 into 0x0001, so it
    /// is bit 14. In the same way bDirectAttack is bit 16 and bAcceptTeamInvite bit 0.
    /// </summary>
    [Theory]
    [InlineData(0x4001u, TPersonalState.bAutoReconnection, false, 0x0001u)]
    [InlineData(0x0001u, TPersonalState.bAutoReconnection, true, 0x4001u)]
    [InlineData(0x0000u, TPersonalState.bDirectAttack, true, 0x1_0000u)]
    [InlineData(0x1_0001u, TPersonalState.bAcceptTeamInvite, false, 0x1_0000u)]
    public void SetPersonalState_with_a_switch_sets_or_clears_one_bit(uint word, TPersonalState bit, bool on, uint expected)
    {
        var s = new tagDWPlayerPersonalSet();
        s.SetPersonal(word);
        s.SetPersonalState(bit, on);
        Assert.Equal(expected, s.StateValue);
        Assert.Equal(on, s.GetPersonal(bit));
    }

    [Fact]
    public void The_whole_word_replaces_every_switch()
    {
        var s = new tagDWPlayerPersonalSet();
        s.SetPersonalState(TPersonalState.bAutoDrug);
        s.SetPersonal(uint.MaxValue);
        // Going up to 39 passes the word's width on purpose: numbers 32 to 39 wrap round to bits 0
        // to 7.
        for (var bit = 0; bit < 40; bit++)
            Assert.True(s.GetPersonal((TPersonalState)bit));

        s.UnsetPersonalState(TPersonalState.bRightMove);
        // bRightMove is bit 7, so the full word becomes 0xFFFFFF7F.
        Assert.Equal(uint.MaxValue & ~(1u << 7), s.StateValue);
        s.SetPersonal(0);
        Assert.False(s.GetPersonal(TPersonalState.bAutoDrug));
    }
}
