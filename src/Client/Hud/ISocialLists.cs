namespace Client.Hud;
/// <summary>The local player's friend and black lists.</summary>
public interface ISocialLists
{
    bool HasFriend(int serial);
    bool HasBlack(int serial);

}
