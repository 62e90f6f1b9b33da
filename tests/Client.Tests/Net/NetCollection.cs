namespace Client.Tests.Net;

/// <summary>
/// Tests that talk to a server over loopback (sockets, HTTP) and wait on the wall clock, or force
/// the process-wide cipher path: one at a time among themselves, beside the other collections (their
/// waits are bounded for a loaded machine, so tests running beside them squeeze nothing; a collection
/// that ran alone would only start after the play-throughs' lanes and lengthen the whole run).
/// </summary>
[CollectionDefinition(Name)]
public sealed class NetCollection
{
    public const string Name = "Net";
}
