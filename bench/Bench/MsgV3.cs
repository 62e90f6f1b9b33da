using MessagePack;

namespace Bench;

// And for MessagePack (array layout, integer keys: its fastest form).
[MessagePackObject]
public struct MsgV3 { [Key(0)] public float X; [Key(1)] public float Y; [Key(2)] public float Z; }
