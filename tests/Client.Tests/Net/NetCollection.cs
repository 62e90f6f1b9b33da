namespace Client.Tests.Net;

/// <summary>
/// Tests that talk to a server over loopback (sockets, HTTP) and wait on the wall clock, or force
/// the process-wide cipher path: one at a time, after the others, so their timing is not squeezed
/// by tests running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net";
}
