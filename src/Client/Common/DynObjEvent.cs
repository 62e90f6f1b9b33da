namespace Client.Common;

/// <summary>Event codes of dynamic objects (doors); 3, 5 and 6 are unassigned.</summary>
public static class DynObjEvent
{
    public const int DYNOBJ_EVENT_NONE = 0;
    public const int DYNOBJ_EVENT_HIT = 1;
    public const int DYNOBJ_EVENT_ADDITEM = 2;
    public const int DYNOBJ_EVENT_SAY = 4;
    public const int DYNOBJ_EVENT_DRUG = 7;
    public const int DYNOBJ_EVENT_BOW = 8;
}
