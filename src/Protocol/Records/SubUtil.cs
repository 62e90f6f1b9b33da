namespace Protocol.Records;

/// <summary>
/// Kind tests on world object ids: players are multiples of 10; every other object counts up from
/// <see cref="TBaseDefine.STARTNEWID"/> with its kind in the last decimal digit. The remainder
/// truncates, so ids of 10000 or less are never of kinds 1 to 7.
/// </summary>
public static class SubUtil
{
    public const int NormalIDMax = 10;

#pragma warning disable IDE1006 // the id tests keep the lower-case names the protocol's callers know them by
    public static bool isUserId(int id) => id % NormalIDMax == 0;
    public static bool isMonsterId(int id) => Kind(id) == 1;
    public static bool isObjectItemId(int id) => Kind(id) == 2;
    public static bool isNpcId(int id) => Kind(id) == 3;
    public static bool isStaticItemId(int id) => Kind(id) == 4;
    public static bool isDynamicObjectId(int id) => Kind(id) == 5;
    public static bool isVirtualObjectId(int id) => Kind(id) == 6;
    public static bool isTrapObjectId(int id) => Kind(id) == 7;
#pragma warning restore IDE1006

    private static int Kind(int id) => unchecked(id - TBaseDefine.STARTNEWID) % NormalIDMax;
}
