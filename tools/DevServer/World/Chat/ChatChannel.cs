namespace DevServer.World.Chat;

/// <summary>The channels a typed line can address, read from its prefix.</summary>
public enum ChatChannel { Nearby, World, Guild, Team, Private, Who, Broadcast }
