namespace DevServer.Store;

/// <summary>The realm database cannot be used (a newer schema, another DevServer holding it); the message says why in one line.</summary>
public sealed class RealmStoreException(string message) : Exception(message);
