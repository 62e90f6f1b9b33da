namespace Protocol.Framing;

/// <summary>
/// Values fixed by the game protocol. The client and the development server both read them from here,
/// so the two ends can never drift apart.
/// </summary>
public static class ProtocolConstants
{
    /// <summary>Seed of the generator that draws the frame substitution table.</summary>
    public const int TableSeed = 0x1F3A5C7;
    /// <summary>Multiplier, increment and modulus of that generator (a 31-bit linear congruential one).</summary>
    public const int TableMultiplier = 48271;
    public const int TableIncrement = 12345;
    public const int TableModulus = 2147483647;

    /// <summary>
    /// Server frames: the first body byte is xor-ed with this, and <see cref="ScrambleAdd"/> is added to the
    /// eighth body byte, when the receiver unscrambles. Both are chosen so that a scrambled band byte can
    /// never become a frame delimiter on the wire.
    /// </summary>
    public const byte ScrambleXor = 0x0D;
    public const byte ScrambleAdd = 0x0B;

    /// <summary>Lowest and highest byte of the symbol band.</summary>
    public const byte BandLow = 59;
    public const byte BandHigh = 122;

    /// <summary>Frame delimiters.</summary>
    public const byte PacketStart = 40;
    public const byte PacketEnd = 41;

    /// <summary>Length of the base header that every packet starts with (the heartbeat is only this).</summary>
    public const int PacketHeadSize = 12;
    /// <summary>Length of the full record header including family and command.</summary>
    public const int NetCmdHeaderSize = 16;
    /// <summary>Send and receive stream size of a connection.</summary>
    public const int MaxPacketSize = 8192;
    /// <summary>Largest packet the sender frames (MaxPacketSize - 512).</summary>
    public const int MaxSendPacket = MaxPacketSize - 512;
    /// <summary>Largest frame the largest packet makes: "(" + 4 symbols per 3 bytes + ")".</summary>
    public const int MaxFrameSize = (MaxSendPacket + 2) / 3 * 4 + 2;

    /// <summary>Heartbeat interval in milliseconds.</summary>
    public const int HeartBeatInterval = 3000;

    /// <summary>The version and nation the client's version record (CM_VERSION) announces.</summary>
    public const int ClientVersion = 8;
    public const int ClientNation = 1;

    /// <summary><c>tagNC_OutputString.byType</c> of a guild-name question (the other kinds are the client's own).</summary>
    public const byte OutputStringGuildName = 1;

    // Command ids that the protocol leaves to the two ends to agree on. The client enumerations name
    // them (ClientMessage, ServerMessage); the values live here so that the server side reads the same.

    public const ushort CmSkill = 47;
    public const ushort CmSkillInterrupt = 48;
    public const ushort CmGetNameByNameID = 49;
    public const ushort CmGuildTurnover = 50;
    public const ushort CmGuildRefMember = 51;
    public const ushort CmGetSomeGuildName = 52;
    public const ushort CmGetRoleInitState = 53;
    public const ushort CmGuildJoinReqRes = 54;
    public const ushort CmGetGuildTenet = 55;
    public const ushort CmForgetSkill = 56;
    public const ushort CmTriggerAcceptQuest = 57;
    public const ushort CmMountOnInvite = 58;
    public const ushort CmSetPickMode = 59;
    public const ushort CmExchangeDec = 60;
    public const ushort CmExchangeMoney = 61;
    public const ushort CmExchangeReqRes = 62;
    public const ushort CmReturnRoleSelect = 63;
    public const ushort CmGuildCreate = 90;

    /// <summary>The answer to a name-id question (CmGetNameByNameID).</summary>
    public const ushort SmGetNameByNameID = 219;

    /// <summary>A shop's refusal of a purchase or a sale, with its <c>EShopState</c> code.</summary>
    public const ushort SmShopError = 231;

    // The guild's broadcasts and answers that the protocol gives no id.
    public const ushort SmGuildCreateBroad = 240;
    public const ushort SmGetSomeGuildName = 241;
    public const ushort SmGuildJoinReq = 242;
    public const ushort SmGuildTenetChangeBroad = 243;
    public const ushort SmRemoteRoleGuildInfoChange = 244;

    // The exchange's reports of an item taken back and of a changed money offer, which the protocol gives no id.
    public const ushort SmExchangeDec = 250;
    public const ushort SmExchangeMoney = 251;
}
