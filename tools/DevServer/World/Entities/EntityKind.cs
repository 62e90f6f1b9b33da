namespace DevServer.World.Entities;

/// <summary>What a world object is to the client; decides its show and hide messages and its id kind.</summary>
public enum EntityKind { Player, Monster, Npc, Door, Stone, Trap }
