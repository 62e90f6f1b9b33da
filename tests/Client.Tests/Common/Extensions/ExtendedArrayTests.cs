/*
 * Checks that the array extension Get returns the element, or the given default for a bad index,
 * and reports each bad index once through the platform's debug log.
 */
using Client.Common.Extensions;
using Client.Platform;

namespace Client.Tests.Common.Extensions;

public class ExtendedArrayTests : ClientTest
{
    private sealed class Recording() : WindowsInterface("/nonexistent")
    {
        public readonly List<string> Debug = [];
        public override void DebugLog(string info, params object?[]? args) => Debug.Add(info);
    }

    [Fact]
    public void GetGivesTheDefaultAndOneDebugLineForABadIndex()
    {
        var p = new Recording();
        // The platform instance is shared, so the finally block clears it even when an assertion
        // fails.
        PlatformInterface.SetInstance(p);
        try
        {
            int[] a = [7, 8];
            Assert.Equal(8, a.Get(1));
            Assert.Equal(0, a.Get(-1));
            Assert.Equal(-5, a.Get(2, -5));
            Assert.Equal(-5, ((int[]?)null).Get(0, -5)); // a null array costs no line
            Assert.Equal(["index out of range", "index out of range"], p.Debug);
        }
        finally { PlatformInterface.SetInstance(null); }
    }
}
