namespace Client.Hud;

/// <summary>A party member as the maps draw it: its name and where it is.</summary>
public readonly record struct PartyMark(int RoleID, string Name, int MapID, float X, float Z);
