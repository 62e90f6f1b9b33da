namespace Client.Common.Extensions;

public static class ExtendedLinkedList
{
    /// <summary>The first node whose value satisfies the predicate; null when none does.</summary>
    public static LinkedListNode<T>? Find<T>(this LinkedList<T>? list, Predicate<T>? predicate)
    {
        if (list == null || predicate == null) return null;
        var first = list.First;
        for (var node = first; node != null; node = node.Next)
        {
            if (predicate(node.Value)) return node;
            if (node.Next == first) break;
        }
        return null;
    }
}
