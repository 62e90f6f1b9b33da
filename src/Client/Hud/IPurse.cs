namespace Client.Hud;
/// <summary>The local player's money as its attributes report it.</summary>
public interface IPurse
{
    void SetBaseMoney(long money);
}
