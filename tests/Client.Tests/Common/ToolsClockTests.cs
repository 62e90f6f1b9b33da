/*
 * Sets EngineClock by hand and checks what Tools derives from it. The clock is shared static
 * state, so each test sets it back to zero at its end.
 */
using Client.Common;

namespace Client.Tests.Common;

public class ToolsClockTests : ClientTest
{
    [Fact]
    public void ClockReadsTheEngineFrameTime()
    {
        EngineClock.Set(12.3456, 0.0333f);
        // Milliseconds are truncated, not rounded: 12345.6 gives 12345.
        Assert.Equal(12345, Tools.RunTicks);
        Assert.Equal(12.3456f, Tools.RunTime);
        Assert.Equal(33, Tools.DeltaTicks);
        EngineClock.Set(0, 0);
    }

    [Fact]
    public void ProgressLerpEasesAndSnapsToOne()
    {
        EngineClock.Set(0, 0.1f);
        Assert.Equal(1f, Tools.CaleProgressLerp(0.995f, 0f));
        Assert.Equal(1f, Tools.CaleProgressLerp(1f, 100f));
        // One step covers delta times speed of the remaining way: 0 + (1 - 0) * 0.1 * 3 = 0.3.
        Assert.Equal(0.3f, Tools.CaleProgressLerp(0f, 3f), 5);
        Assert.Equal(1f, Tools.CaleProgressLerp(0.2f, 50f)); // t clamps to 1
        EngineClock.Set(0, 0);
    }
}
