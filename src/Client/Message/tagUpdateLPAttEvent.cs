namespace Client.Message;

/// <summary>Carried by LPAttrUpdateEvent, LPValueUpdate.</summary>
public class tagUpdateLPAttEvent : tagGameEvent
{
    public ERoleAttribute eType = ERoleAttribute.ERA_Null;
}
