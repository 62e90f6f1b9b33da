/*
 * Deferred deletion leaves the children attached until the headless host runs a frame, and then
 * takes deeper descendants such as A1 with them.
 */
using Client.Common.Extensions;
using Engine.Core;

namespace Client.Tests.Common.Extensions;

public class ExtendedSceneFrameTests : SceneFixture
{
    [Fact]
    public void DeleteChildrenWaitsForTheEndOfTheFrame()
    {
        var host = EngineHost.CreateHeadless(out _, out _);
        Root.DeleteChildren();
        Assert.Equal(3, Root.Transform.ChildCount); // still there this frame
        host.RunFrame();
        Assert.Equal(0, Root.Transform.ChildCount);
        Assert.True(A1.IsDestroyed);
    }
}
