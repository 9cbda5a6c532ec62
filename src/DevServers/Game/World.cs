/*
 * Applies client messages to the shared room and queues the replies. OnBody decodes a body, has
 * RoomRules judge it, answers pings at once and passes the rest, under the lock, to the method for
 * its kind; OnClosed takes the same lock when a session ends. The private methods that touch the
 * room or accounts expect their caller to hold that lock. Accounts are kept in memory by name and
 * outlast sessions, so position, points and inventory are still there after a reconnect, while the
 * room holds signed-in sessions by session id.
 */
using DevServers.Game.Protocol;

namespace DevServers.Game;

/// <summary>
/// The room and the accounts behind it: sign-in, moves, chat, emotes and purchases, each answered or
/// broadcast to the players in the room. A sender of garbage is dropped. All state is under one lock;
/// sending only queues, so the lock is never held across a write.
/// </summary>
internal sealed class World(ReceiptCheck receipts, string accountKey, Action<string> log)
{
    private readonly object gate = new();
    private readonly Dictionary<string, WorldAccount> accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, GameSession> room = [];
    /// <summary>
    /// Shared by all accounts, so an order is granted once, whichever account presents it.
    /// </summary>
    private readonly HashSet<string> grantedOrders = new(StringComparer.Ordinal);

    public void OnBody(GameSession session, byte[] body)
    {
        // Decoding and judging touch the message alone, so they stay outside the lock.
        var envelope = WorldCodec.Decode(body);
        var refusal = envelope == null ? "a body that is not a world message" : RoomRules.Refusal(envelope);
        if (refusal != null)
        {
            log($"{session} dropped: {refusal}");
            session.Close("sent garbage: " + refusal);
            return;
        }
        var e = envelope!;
        // Needs no room state, so it is answered without the lock and before sign-in too.
        if (e.Ping is { } ping)
        {
            session.Send(WorldCodec.Encode(new Envelope { Pong = new Ping { Token = ping.Token } }));
            return;
        }
        lock (gate)
        {
            // Must come before the Account test, or nobody could sign in. Exactly one field is set
            // by now, so the order of the later branches does not matter.
            if (e.SignIn is { } signIn) SignIn(session, signIn);
            else if (session.Account == null) Tell(session, "sign in first");
            else if (e.Move is { } move) Move(session, move);
            else if (e.Chat is { } chat) Say(session, chat.Text.Trim());
            else if (e.Emote is { } emote) Broadcast(new Envelope { Emoted = new Emoted { Id = session.Id, Kind = emote.Kind } });
            else if (e.Buy is { } buy) Buy(session, buy);
        }
    }

    /// <summary>A session that ended leaves the room.</summary>
    public void OnClosed(GameSession session)
    {
        lock (gate)
        {
            if (session.Account == null || !room.Remove(session.Id)) return;     // not in, or replaced by a newer session
            Broadcast(new Envelope { Left = new Left { Id = session.Id } });
            Broadcast(Notice($"{session.Account} left the room"));
        }
    }

    private void SignIn(GameSession session, SignIn signIn)
    {
        if (session.Account != null)
        {
            log($"{session} sign-in refused: already signed in");
            session.Send(WorldCodec.Encode(new Envelope { SignInResult = new SignInResult { Message = "already signed in" } }));
            return;
        }
        // A refused token leaves the session open and Account null, so the client may try again.
        if (!Formats.Signing.AccountToken.Holds(accountKey, signIn.Account, signIn.Token))
        {
            log($"{session} sign-in refused: the token does not hold for {signIn.Account}");
            session.Send(WorldCodec.Encode(new Envelope { SignInResult = new SignInResult { Message = "the sign-in token does not hold" } }));
            return;
        }
        // The newest session of an account wins: a client that reconnects before its old connection is
        // noticed as gone must not be locked out by it.
        if (room.Values.FirstOrDefault(s => s.Account == signIn.Account) is { } earlier)
        {
            // Removed before the broadcast, so the old session is not sent its own Left, and its
            // later OnClosed finds nothing to remove and announces no second departure.
            room.Remove(earlier.Id);
            earlier.Close("signed in again from another session");
            Broadcast(new Envelope { Left = new Left { Id = earlier.Id } });
        }
        if (!accounts.TryGetValue(signIn.Account, out var account))
        {
            account = new WorldAccount(signIn.Figure ?? RoomRules.DefaultFigure(signIn.Account));
            accounts[signIn.Account] = account;
        }
        // Set before PlayerOf, which takes the player's name from it.
        session.Account = signIn.Account;
        log($"{session} signed in as {signIn.Account}");
        var you = PlayerOf(session, account);
        session.Send(WorldCodec.Encode(new Envelope
        {
            SignInResult = new SignInResult
            {
                Ok = true, Message = $"welcome, {signIn.Account}", You = you,
                Room = room.Values.Select(s => PlayerOf(s, accounts[s.Account!])).ToList(),
                Inventory = [.. account.inventory], Points = account.points,
            },
        }));
        // Sent before the newcomer enters the room, since its own entry already reached it as You;
        // the notice comes after, so it sees that one. If B joins A, B gets a result listing A, A
        // gets Joined for B, and both get the notice.
        Broadcast(new Envelope { Joined = new Joined { Player = you } });
        room[session.Id] = session;
        Broadcast(Notice($"{signIn.Account} joined the room"));
    }

    private void Move(GameSession session, Move move)
    {
        var account = accounts[session.Account!];
        (account.x, account.y) = (move.X, move.Y);
        Broadcast(new Envelope { Moved = new Moved { Id = session.Id, X = move.X, Y = move.Y } });
    }

    private void Say(GameSession session, string text)
    {
        // OnBody has trimmed the text, so a line of nothing but spaces ends here without an
        // answer.
        if (text.Length == 0) return;
        Broadcast(new Envelope { ChatLine = new ChatLine { Id = session.Id, Name = session.Account!, Text = text } });
    }

    private void Buy(GameSession session, Buy buy)
    {
        var account = accounts[session.Account!];
        // Checks run in order and stop at the first failure: an unknown product never reaches the
        // receipt check, and a repeated order is looked up only once its receipt holds.
        string? refusal = !RoomRules.Products.TryGetValue(buy.ProductId, out int points) ? $"unknown product {buy.ProductId}"
            : receipts.Refusal(buy.OrderId, buy.ProductId, buy.Signature, buy.Receipt)
            ?? (grantedOrders.Contains(buy.OrderId) ? "the order was granted before" : null);
        if (refusal == null)
        {
            // Recorded on a grant alone, so a refused order can be sent again. With 100 points,
            // buying points_500 gives 600; repeating that order is refused and still reports 600.
            // The lock keeps two copies of one order from both passing the check.
            grantedOrders.Add(buy.OrderId);
            account.points += points;
            account.inventory.Add(new Item { ProductId = buy.ProductId, OrderId = buy.OrderId, Points = points });
        }
        log(refusal == null ? $"{session} granted {buy.OrderId}" : $"{session} refused {buy.OrderId}: {refusal}");
        session.Send(WorldCodec.Encode(new Envelope
        {
            BuyResult = new BuyResult
            {
                Granted = refusal == null, OrderId = buy.OrderId, Message = refusal ?? $"granted {points} points",
                Points = account.points, Inventory = [.. account.inventory],
            },
        }));
    }

    /// <summary>
    /// Requires a signed-in session; the id comes from the session, the figure and position from
    /// the account.
    /// </summary>
    private static Player PlayerOf(GameSession session, WorldAccount account) =>
        new() { Id = session.Id, Name = session.Account!, Figure = account.figure, X = account.x, Y = account.y };

    private static Envelope Notice(string text) => new() { Notice = new Notice { Text = text } };

    private static void Tell(GameSession session, string text) => session.Send(WorldCodec.Encode(Notice(text)));

    /// <summary>Encodes once and queues for every player in the room.</summary>
    private void Broadcast(Envelope envelope)
    {
        // The body is the same for all receivers, and the sender is among them when it is in the
        // room, so a mover gets its own Moved back.
        var body = WorldCodec.Encode(envelope);
        foreach (var s in room.Values) s.Send(body);
    }
}
