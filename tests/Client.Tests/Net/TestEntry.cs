/*
 * A nested record for the serializer tests, written without a packet header.
 */
namespace Client.Tests.Net;

public class TestEntry
{
    public int Id;
    public string Name = "";
    public FVector3? Pos;
}
