
namespace Protocol.Codec;

/// <summary>
/// Per-type encoder and decoder, built once per type from its field list and compiled, so that writing
/// and reading a record costs no reflection and no boxing.
/// </summary>
internal static class RecordCodec<T>
{
    private static WriteFn<T>? _cachedWrite;
    private static ReadFn<T>? _cachedRead;
    private static ReadFn<T>? _cachedReadInto;

    public static WriteFn<T> Write => _cachedWrite ??= CodecBuilder.BuildWriter<T>();
    public static ReadFn<T> Read => _cachedRead ??= CodecBuilder.BuildReader<T>();
    public static ReadFn<T> ReadInto => _cachedReadInto ??= CodecBuilder.BuildReaderInto<T>();
}
