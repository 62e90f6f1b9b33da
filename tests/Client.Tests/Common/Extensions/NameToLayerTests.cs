/*
 * Resolves LayerMaskName members to layer indices through Tools.NameToLayer; a cast value without
 * a layer, such as 42, gives -1 instead of throwing.
 */
using Client.Common;

namespace Client.Tests.Common.Extensions;

public class NameToLayerTests : ClientTest
{
    [Theory]
    [InlineData(LayerMaskName.Default, 0)]
    [InlineData(LayerMaskName.Ignore_Raycast, 2)]
    [InlineData(LayerMaskName.UI, 4)]
    [InlineData(LayerMaskName.Fashion, 7)]
    [InlineData(LayerMaskName.RolePlayer, 9)]
    [InlineData((LayerMaskName)42, -1)]
    public void MembersResolveThroughTheEngineLayerTable(LayerMaskName name, int index) =>
        Assert.Equal(index, Tools.NameToLayer(name));
}
