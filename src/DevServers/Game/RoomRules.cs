using DevServers.Game.Protocol;

namespace DevServers.Game;

/// <summary>What a client message may hold; anything else is garbage and drops its sender.</summary>
public static class RoomRules
{
    public const int Width = 1280, Height = 720;
    public const int MaxAccountLength = 16, MaxTokenLength = 128;
    public const int MaxChatLength = 200;
    public const int MaxOrderIdLength = 64, MaxReceiptLength = 4096;
    public const int FirstEmote = 1, LastEmote = 4;
    public const int FigureParts = 8, FigureTints = 5;
    public const uint MaxTint = 999_999_999;
    public const int MaxPartNumber = 9999;
    public static readonly int[] BodyKinds = [1001, 2000, 3000];

    /// <summary>Points of each product the shop sells.</summary>
    public static readonly IReadOnlyDictionary<string, int> Products = new Dictionary<string, int>
    {
        ["points_100"] = 100,
        ["points_500"] = 500,
    };

    public static bool Inside(int x, int y) => x >= 0 && x <= Width && y >= 0 && y <= Height;

    /// <summary>Letters, digits, '_' and '-', 1 to 16 of them: account names are also shown as name tags.</summary>
    public static bool IsAccount(string account) =>
        account.Length is > 0 and <= MaxAccountLength && account.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static bool IsFigure(Figure f) =>
        BodyKinds.Contains(f.Body)
        && f.Parts.Count == FigureParts && f.Parts.All(p => p is >= 0 and <= MaxPartNumber)
        && f.Tints.Count == FigureTints && f.Tints.All(t => t <= MaxTint);

    /// <summary>Why a signed-in player's message is garbage, or null when it is sound.</summary>
    public static string? Refusal(Envelope e)
    {
        if (WorldCodec.SetFields(e) != 1) return "not exactly one message in the envelope";
        if (e.Move is { } m && !Inside(m.X, m.Y)) return $"a move outside the room ({m.X}, {m.Y})";
        if (e.Chat is { } c && (c.Text.Length > MaxChatLength || c.Text.Any(char.IsControl))) return "a chat line too long or with control characters";
        if (e.Emote is { } em && em.Kind is < FirstEmote or > LastEmote) return $"an unknown emote {em.Kind}";
        if (e.Buy is { } b && (b.OrderId.Length is 0 or > MaxOrderIdLength || b.ProductId.Length > MaxOrderIdLength
            || b.Signature.Length > MaxReceiptLength || b.Receipt.Length > MaxReceiptLength)) return "a purchase with bad field lengths";
        if (e.SignIn is { } s && (!IsAccount(s.Account) || s.Token.Length is 0 or > MaxTokenLength || s.Figure is { } f && !IsFigure(f)))
            return "a sign-in with a bad account, token or figure";
        if (new object?[] { e.SignInResult, e.Joined, e.Left, e.Moved, e.ChatLine, e.Emoted, e.BuyResult, e.Notice, e.Pong }.Any(f => f != null))
            return "a message only the server sends";
        return null;
    }

    /// <summary>The figure a new account gets when it asks for none: picked from its name, so bots differ.</summary>
    public static Figure DefaultFigure(string account)
    {
        uint h = 2166136261;
        foreach (char c in account) h = (h ^ c) * 16777619;
        uint[] clothes = [444, 744, 474, 447, 664, 466];
        return new Figure
        {
            Body = 2000,
            Parts = [h % 2 == 0 ? 101 : 0, 0, 0, 401, 301, 0, h % 3 == 0 ? 601 : 0, 0],
            Tints = [444444444, clothes[h % (uint)clothes.Length] * 1000000 + 444444, 444444444, 444444444, 444],
        };
    }
}
