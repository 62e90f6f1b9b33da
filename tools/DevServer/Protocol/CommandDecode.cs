namespace DevServer.Protocol;

/// <summary>What became of a client packet offered to a <see cref="CommandRegistry{TContext}"/>.</summary>
public enum CommandDecode
{
    /// <summary>Read as the record its id carries.</summary>
    Decoded,
    /// <summary>No handler reads its id.</summary>
    Unknown,
    /// <summary>Shorter than its record, its header size wrong, or not decodable.</summary>
    Damaged,
}
