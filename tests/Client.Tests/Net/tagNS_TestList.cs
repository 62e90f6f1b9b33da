/*
 * A packet record whose collections may be null, writing no bytes.
 */
namespace Client.Tests.Net;

public class tagNS_TestList : tagNetCmd
{
    public List<TestEntry>? Entries;
    public Dictionary<int, string>? Map;
    public byte[]? Blob;
}
