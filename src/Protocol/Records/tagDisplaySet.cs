/*
 * Holds three independent flags, all false on a new object; the copy constructor takes their
 * values, so later changes stay separate.
 */
namespace Protocol.Records;

/// <summary>The parts a player hides.</summary>
public class tagDisplaySet
{
    public bool bHideHead;
    public bool bHideFace;
    public bool bHideBack;

    public tagDisplaySet() { }

    public tagDisplaySet(tagDisplaySet other)
    {
        bHideHead = other.bHideHead;
        bHideFace = other.bHideFace;
        bHideBack = other.bHideBack;
    }
}
