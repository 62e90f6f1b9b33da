namespace Client.Net;
/// <summary>Where the windows' commands to the game server go: the connection's send queue.</summary>
public interface IGameCommands
{
    void Send(tagNetCmd cmd);
}
