namespace Client.Hud;

/// <summary>One answer option of a quiz: the values the script gave with it.</summary>
public sealed class tagOptAttra
{
    public int id;
    public int step;
}
