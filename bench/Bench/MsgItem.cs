/*
 * One list entry for MessagePack, whose Where nests a MsgV3 array.
 */
using MessagePack;

namespace Bench;

[MessagePackObject]
public class MsgItem
{
    [Key(0)] public int TypeID; [Key(1)] public int Count; [Key(2)] public byte Pos; [Key(3)]
    public string Name =
    ""; [Key(4)] public MsgV3 Where;
}
