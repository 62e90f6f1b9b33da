using DevServer.World.Entities;

namespace DevServer.World.Chat;

/// <summary>Who refuses whose private lines (the friends' black lists), asked before a private line is passed on.</summary>
public interface IBlackList
{
    bool Refuses(PlayerEntity to, PlayerEntity from);
}
