
namespace Protocol.Records;

/// <summary>A record used against the catalogue: sent without a client id, or sent or read under an id that carries another record.</summary>
public sealed class RecordCatalogueException : InvalidOperationException
{
    public RecordCatalogueException(string message) : base(message) { }
}
