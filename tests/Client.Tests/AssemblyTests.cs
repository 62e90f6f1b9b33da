/*
 * Checks that the client assembly loads under the name Client.
 */
namespace Client.Tests;

public class AssemblyTests : ClientTest
{
    [Fact]
    public void ClientAssemblyLoads() => Assert.Equal("Client", ClientAssembly.Name);
}
