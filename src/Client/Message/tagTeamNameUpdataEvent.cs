namespace Client.Message;

/// <summary>Carried by TeamEvent_NameUpdata, LP_Rename.</summary>
public class tagTeamNameUpdataEvent : tagGameEvent
{
    public int RoleID;
    public string strName = "";
}
