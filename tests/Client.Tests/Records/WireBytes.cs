namespace Client.Tests.Records;

/// <summary>The helpers of the hand-pinned wire-byte tests: hex texts, bare headers, the client's writer and reader.</summary>
internal static class WireBytes
{
    public static byte[] Hex(string h) => Convert.FromHexString(h.Replace(" ", ""));

    /// <summary>A header with only the size and the command set.</summary>
    public static string Head(int size, int command) =>
        Convert.ToHexString([(byte)size, (byte)(size >> 8)]) + "00000000 00 00 00000000 0000" + Convert.ToHexString([(byte)command, (byte)(command >> 8)]);

    public static byte[] ClientWrite(tagNetCmd r)
    {
        var s = new InputStream(ProtocolConstants.MaxPacketSize);
        Assert.True(BinarySerialize.Serialize(s, (object)r));
        return s.Buffer[..s.Length];
    }

    public static object ClientRead(Type t, byte[] bytes) =>
        typeof(BinaryDeserialize).GetMethod(nameof(BinaryDeserialize.Deserialize))!.MakeGenericMethod(t)
            .Invoke(null, [new OutputStream(bytes)])!;
}
