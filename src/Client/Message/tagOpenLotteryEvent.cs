namespace Client.Message;

/// <summary>Carried by Open_Lottery.</summary>
public class tagOpenLotteryEvent : tagGameEvent
{
    public int type;
}
