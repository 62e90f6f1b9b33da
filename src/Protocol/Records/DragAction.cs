namespace Protocol.Records;

/// <summary>
/// The drag actions: the <c>TypeID</c> of a count prompt (<see cref="tagNS_GetItemCount"/>) and of its
/// answer (<see cref="tagNC_SelectItemCount"/>), naming the move the count is for.
/// </summary>
public static class DragAction
{
    public const int DRAGACTION_NONE = 0;
    public const int DRAGACTION_DROPITEM = 2;
    public const int DRAGACTION_ADDEXCHANGEITEM = 15;
    public const int DRAGACTION_FROMITEMTOLOG = 16;
    public const int DRAGACTION_FROMLOGTOITEM = 17;
    public const int DRAGACTION_FROMTRADE = 18;
    public const int DRAGACTION_TOTRADE = 19;
    public const int DRAGACTION_FROMITEMTOMAKE = 20;
    public const int DRAGACTION_FROMMAKETOITEM = 21;
    public const int DRAGACTION_FROMITEMTOTASKLOG = 22;
    public const int DRAGACTION_FROMTASKLOGTOITEM = 23;
}
