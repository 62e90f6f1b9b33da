/*
 * Checks that ClientAssembly can be used here and is named "Client".
 */
namespace Client.Tests;

public class AssemblyTests
{
    [Fact]
    public void ClientAssemblyLoads() => Assert.Equal("Client", ClientAssembly.Name);
}
