
namespace Protocol.Codec;

/// <summary>Reads one value; <c>existing</c> is the value the fresh owner's constructor left in the field.</summary>
internal delegate T ReadFn<T>(OutputStream s, T existing);
