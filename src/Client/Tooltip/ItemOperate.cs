namespace Client.Tooltip;

/// <summary>What an action button of the item tip asks the window that showed the tip to do.</summary>
public enum ItemOperate
{
    use = 0,
    drop = 1,
    buy = 2,
    Lock = 3,
    unlock = 4,
    lose = 5,
    drag = 6,
}
