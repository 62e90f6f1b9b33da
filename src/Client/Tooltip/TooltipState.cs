namespace Client.Tooltip;

/// <summary>Which action buttons an item tip offers; all off (or no state) means no action area.</summary>
public sealed class TooltipState
{
    public bool use;
    public bool drop;
    public bool buy;
    public bool addlock;
    public bool unlock;
    public bool lose;
    public bool drag;

    public bool IsClose() => !(use || drop || buy || addlock || unlock || lose || drag);
}
