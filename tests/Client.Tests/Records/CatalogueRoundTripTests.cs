using Client.Message;
using Client.Tests.Net;
using DevServer.Records;
using TestSupport;

namespace Client.Tests.Records;

/// <summary>
/// Every record of the catalogue crosses the wire in its direction and comes back equal: server messages
/// through the development server's writer and the client's reader, client commands through the client's
/// writer and the server's reader. Fixed arrays are where the two directions differ.
/// </summary>
[Collection("Net")]
public class CatalogueRoundTripTests : ClientTest
{
    private static readonly Type[] AllRecords = typeof(tagNetCmd).Assembly.GetTypes()
        .Where(t => t.Namespace == "Protocol.Records" && t.IsSubclassOf(typeof(tagNetCmd)) && !t.IsAbstract)
        .OrderBy(t => t.Name).ToArray();

    private static readonly HashSet<Type> ReceivedTypes = RecordCatalogue.Received.Values.ToHashSet();

    /// <summary>Sent when the catalogue says so, or by its prefix unless the catalogue reads it from the server.</summary>
    private static bool IsSent(Type t) =>
        RecordCatalogue.Sent.ContainsKey(t) || (t.Name.StartsWith("tagNC_") && !ReceivedTypes.Contains(t));

    public static TheoryData<string> Records()
    {
        var d = new TheoryData<string>();
        foreach (var t in AllRecords) d.Add(t.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordRoundTripsInItsDirection(string name)
    {
        var t = AllRecords.Single(x => x.Name == name);
        var rnd = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7FFF);
        foreach (var round in Enum.GetValues<RecordValues.Round>())
        {
            var sent = (tagNetCmd)RecordValues.Fill(t, round, rnd);
            object back;
            if (IsSent(t))
            {
                var s = new InputStream(ProtocolConstants.MaxPacketSize);
                Assert.True(BinarySerialize.Serialize(s, (object)sent), $"{name} ({round}) does not fit");
                back = ServerWire.Decode(s.Buffer[..s.Length], t);
            }
            else
            {
                var bytes = ServerWire.Encode(sent);
                sent.PacketSize = (short)bytes.Length; // the server writes the size into the packet
                back = ReadAs(t, bytes);
            }
            Assert.Null(RecordValues.Diff(sent, back, $"{name} ({round})"));
        }
    }

    private static object ReadAs(Type t, byte[] bytes) =>
        typeof(BinaryDeserialize).GetMethod(nameof(BinaryDeserialize.Deserialize))!.MakeGenericMethod(t)
            .Invoke(null, [new OutputStream(bytes)])!;

    [Fact]
    public void EveryCatalogueRecordIsDispatchedOverTheConnection()
    {
        using var h = new NetHarness();
        var owner = new Sink();
        try
        {
            foreach (var (id, t) in RecordCatalogue.Received)
                typeof(Sink).GetMethod(nameof(Sink.Listen))!.MakeGenericMethod(t).Invoke(owner, [id]);
            var rnd = new Random(7);
            var expected = new Dictionary<ServerMessage, tagNetCmd>();
            foreach (var (id, t) in RecordCatalogue.Received)
            {
                var r = ((tagNetCmd)RecordValues.Fill(t, RecordValues.Round.Random, rnd)).With(id);
                expected[id] = r;
                h.Session.SendRecord(r);
            }
            h.Until(() => owner.Got.Count == expected.Count, "every catalogue record");
            foreach (var (id, r) in expected)
            {
                var got = owner.Got[id];
                r.PacketSize = got.PacketSize;
                // The bare header of SM_UPDATEAUCTION is read as a header: the body, if any, is not.
                Assert.Null(RecordValues.Diff(r, got, id.ToString()));
            }
        }
        finally { TNetMessage.RemoveThisAllListener(owner); }
    }

    private sealed class Sink
    {
        public readonly Dictionary<ServerMessage, tagNetCmd> Got = new();

        public void Listen<T>(ServerMessage id) where T : tagNetCmd =>
            TNetMessage.AddListener<T>(id, OnRecord);

        private void OnRecord<T>(T r) where T : tagNetCmd => Got[(ServerMessage)r.Command] = r;
    }
}
