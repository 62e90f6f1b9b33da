/*
 * Tests StatusListener's timing of code samples and its table of hashed names. EngineClock moves
 * the engine's time by hand between BeginSample and EndSample, so durations are exact, and
 * SecondUpdate then publishes the totals of the period.
 */
using Client.Common;

namespace Client.Tests.Common;

public class StatusListenerTests : ClientTest
{
    [Fact]
    public void SamplesArePublishedOncePerPeriod()
    {
        var s = new StatusListener("net", 7);
        EngineClock.Set(1.0, 0); s.BeginSample();
        EngineClock.Set(1.5, 0); s.EndSample();
        EngineClock.Set(2.0, 0); s.BeginSample();
        EngineClock.Set(2.25, 0); s.EndSample();
        s.EndSample(); // no open sample: nothing
        // Publishes samples of 0.5 and 0.25 seconds: total 0.75, average 0.75 / 2 = 0.375, maximum
        // 0.5. The stray EndSample adds neither a call nor time.
        s.SecondUpdate();
        Assert.Equal(2, s.calltimes);
        Assert.Equal(0.75f, s.totalcputime, 5);
        Assert.Equal(0.375f, s.cputime, 5);
        Assert.Equal(0.5f, s.cpumaxtime, 5);

        s.SecondUpdate(); // an idle second keeps the last average
        Assert.Equal(0, s.calltimes);
        Assert.Equal(0f, s.totalcputime);
        Assert.Equal(0.375f, s.cputime, 5);
        EngineClock.Set(0, 0);
    }

    [Fact]
    public void NamesAreKeptByAStableHash()
    {
        Assert.True(StatusListener.CanSample);
        StatusListener.StringToHash("UpdateRoles");
        StatusListener.StringToHash(null);
        Assert.Equal("UpdateRoles", StatusListener.hash_name_map[StatusListener.StableHash("UpdateRoles")]);
        Assert.Equal(StatusListener.StableHash("x"), StatusListener.StableHash("x"));
    }
}
