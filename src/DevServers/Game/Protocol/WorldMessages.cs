/*
 * Defines the protobuf-net classes that WorldCodec turns into frame bodies and back, each body
 * being an Envelope around one message. SignIn, Move, Chat, Emote, Buy and Ping come from clients;
 * the server answers or broadcasts with the other envelope messages. The ProtoMember numbers
 * identify fields on the wire, so changing one breaks a peer that still uses the old number. A
 * field absent from a body keeps its initial value, so missing texts and lists read as empty
 * rather than null, and RoomRules judges the values afterwards.
 */
using ProtoBuf;

namespace DevServers.Game.Protocol;

// The messages of demo/proto/world.proto, field for field; the test of the protocol checks them against the file.

[ProtoContract]
public sealed class Figure
{
    [ProtoMember(1)] public int Body { get; set; }
    /// <summary>
    /// RoomRules accepts exactly 8 parts of 0 to 9999 and, for Tints, exactly 5 values up to
    /// 999999999.
    /// </summary>
    [ProtoMember(2, IsPacked = true)] public List<int> Parts { get; set; } = [];
    [ProtoMember(3, IsPacked = true)] public List<uint> Tints { get; set; } = [];
}

[ProtoContract]
public sealed class Player
{
    /// <summary>
    /// The id of the session, not of the account, so a player who reconnects appears under a new
    /// one.
    /// </summary>
    [ProtoMember(1)] public uint Id { get; set; }
    [ProtoMember(2)] public string Name { get; set; } = "";
    [ProtoMember(3)] public Figure? Figure { get; set; }
    [ProtoMember(4)] public int X { get; set; }
    [ProtoMember(5)] public int Y { get; set; }
}

[ProtoContract]
public sealed class SignIn
{
    [ProtoMember(1)] public string Account { get; set; } = "";
    [ProtoMember(2)] public string Token { get; set; } = "";
    /// <summary>
    /// Used when the account is first seen, where null selects a figure derived from the name; a
    /// known account keeps its stored figure.
    /// </summary>
    [ProtoMember(3)] public Figure? Figure { get; set; }
}

[ProtoContract]
public sealed class SignInResult
{
    [ProtoMember(1)] public bool Ok { get; set; }
    [ProtoMember(2)] public string Message { get; set; } = "";
    [ProtoMember(3)] public Player? You { get; set; }
    /// <summary>
    /// The players already present; the receiver is described by You and is not in this list.
    /// </summary>
    [ProtoMember(4)] public List<Player> Room { get; set; } = [];
    [ProtoMember(5)] public List<Item> Inventory { get; set; } = [];
    [ProtoMember(6)] public int Points { get; set; }
}

[ProtoContract]
public sealed class Joined
{
    [ProtoMember(1)] public Player? Player { get; set; }
}

[ProtoContract]
public sealed class Left
{
    [ProtoMember(1)] public uint Id { get; set; }
}

[ProtoContract]
public sealed class Move
{
    /// <summary>
    /// Accepted from 0 to 1280, and Y from 0 to 720, both ends included.
    /// </summary>
    [ProtoMember(1)] public int X { get; set; }
    [ProtoMember(2)] public int Y { get; set; }
}

[ProtoContract]
public sealed class Moved
{
    [ProtoMember(1)] public uint Id { get; set; }
    [ProtoMember(2)] public int X { get; set; }
    [ProtoMember(3)] public int Y { get; set; }
}

[ProtoContract]
public sealed class Chat
{
    [ProtoMember(1)] public string Text { get; set; } = "";
}

[ProtoContract]
public sealed class ChatLine
{
    [ProtoMember(1)] public uint Id { get; set; }
    [ProtoMember(2)] public string Name { get; set; } = "";
    [ProtoMember(3)] public string Text { get; set; } = "";
}

[ProtoContract]
public sealed class Emote
{
    /// <summary>
    /// Accepted from 1 to 4, so a body that omits the kind reads as 0 and is refused.
    /// </summary>
    [ProtoMember(1)] public int Kind { get; set; }
}

[ProtoContract]
public sealed class Emoted
{
    [ProtoMember(1)] public uint Id { get; set; }
    [ProtoMember(2)] public int Kind { get; set; }
}

[ProtoContract]
public sealed class Buy
{
    [ProtoMember(1)] public string OrderId { get; set; } = "";
    [ProtoMember(2)] public string ProductId { get; set; } = "";
    [ProtoMember(3)] public string Signature { get; set; } = "";
    /// <summary>
    /// When this is empty, ReceiptCheck splits Signature at its last dot and compares the order
    /// with transactionId instead of orderId.
    /// </summary>
    [ProtoMember(4)] public string Receipt { get; set; } = "";
}

[ProtoContract]
public sealed class Item
{
    [ProtoMember(1)] public string ProductId { get; set; } = "";
    [ProtoMember(2)] public string OrderId { get; set; } = "";
    [ProtoMember(3)] public int Points { get; set; }
}

[ProtoContract]
public sealed class BuyResult
{
    [ProtoMember(1)] public bool Granted { get; set; }
    [ProtoMember(2)] public string OrderId { get; set; } = "";
    [ProtoMember(3)] public string Message { get; set; } = "";
    /// <summary>
    /// The account's balance after the request, not the size of this purchase, which is in
    /// Item.Points.
    /// </summary>
    [ProtoMember(4)] public int Points { get; set; }
    [ProtoMember(5)] public List<Item> Inventory { get; set; } = [];
}

[ProtoContract]
public sealed class Notice
{
    [ProtoMember(1)] public string Text { get; set; } = "";
}

[ProtoContract]
public sealed class Ping
{
    [ProtoMember(1)] public uint Token { get; set; }
}

/// <summary>Every body: exactly one field set.</summary>
[ProtoContract]
public sealed class Envelope
{
    /// <summary>
    /// Null means not set, so a new message also needs a place in WorldCodec.SetFields and, if the
    /// server alone sends it, in RoomRules.Refusal. Move and Chat set together count as 2 and are
    /// refused.
    /// </summary>
    [ProtoMember(1)] public SignIn? SignIn { get; set; }
    [ProtoMember(2)] public SignInResult? SignInResult { get; set; }
    [ProtoMember(3)] public Joined? Joined { get; set; }
    [ProtoMember(4)] public Left? Left { get; set; }
    [ProtoMember(5)] public Move? Move { get; set; }
    [ProtoMember(6)] public Moved? Moved { get; set; }
    [ProtoMember(7)] public Chat? Chat { get; set; }
    [ProtoMember(8)] public ChatLine? ChatLine { get; set; }
    [ProtoMember(9)] public Emote? Emote { get; set; }
    [ProtoMember(10)] public Emoted? Emoted { get; set; }
    [ProtoMember(11)] public Buy? Buy { get; set; }
    [ProtoMember(12)] public BuyResult? BuyResult { get; set; }
    [ProtoMember(13)] public Notice? Notice { get; set; }
    [ProtoMember(14)] public Ping? Ping { get; set; }
    [ProtoMember(15)] public Ping? Pong { get; set; }
}
