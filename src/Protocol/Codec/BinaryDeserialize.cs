namespace Protocol.Codec;

/// <summary>
/// Reads a fresh record from a read stream, field by field in the writer's order. Reading past the
/// readable length never fails (numbers 0, texts empty); received counts are bounded by the bytes left.
/// </summary>
public static class BinaryDeserialize
{
    public static T Deserialize<T>(OutputStream stream) => RecordCodec<T>.Read(stream, default!);

    /// <summary>
    /// Reads into <paramref name="existing"/> (every field written, zeros past the readable length) and
    /// returns it; a fresh record when it is null. For a receiver that keeps nothing of the record past
    /// its call.
    /// </summary>
    public static T DeserializeInto<T>(OutputStream stream, T existing) => RecordCodec<T>.ReadInto(stream, existing);
}
