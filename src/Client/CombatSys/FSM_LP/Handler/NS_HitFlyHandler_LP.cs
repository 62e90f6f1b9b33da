namespace Client.CombatSys;

/// <summary>Throws the local player when a hit makes it fly.</summary>
public class NS_HitFlyHandler_LP : NetCmdHandler_LP
{
}
