
/*
 * Declares the writer signature that RecordCodec caches for each type T.
 */
namespace Protocol.Codec;

internal delegate bool WriteFn<T>(InputStream s, T value);
