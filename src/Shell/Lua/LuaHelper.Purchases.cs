/*
 * Forwards the scripts' purchase calls to the installed service. Each entry point gives its own
 * name to the private lookup, which returns the service or logs an error and returns null. On null
 * the conditional call is skipped, so the script sees neither an exception nor a result.
 */
using Engine.Logging;
using LuaBridge.Values;

namespace Shell.Lua;

public static partial class LuaHelper
{
    public const string NoPurchasesLog = "LuaHelper no purchase service !! ";

    /// <summary>Where the purchase entry points go; set by the platform layer at start-up.</summary>
    public static ILuaPurchases? purchases { get; set; }

    public static void InitIAP(LuaFunction? success, LuaFunction? fail, LuaFunction? query, object? productName, string publicKey) =>
        Purchases(nameof(InitIAP))?.Init(success, fail, query, productName, publicKey);

    /// <summary>
    /// The service takes an object array, so the index is boxed as its one element: 3 arrives as
    /// [3].
    /// </summary>
    public static void BuyPoint(int index) => Purchases(nameof(BuyPoint))?.BuyPoint([index]);

    public static void FinishBuy(string transactionIdentifier) => Purchases(nameof(FinishBuy))?.FinishBuy(transactionIdentifier);

    public static void QueryReceipt() => Purchases(nameof(QueryReceipt))?.QueryReceipt();

    public static void InitMyCard(LuaFunction? success, LuaFunction? fail) => Purchases(nameof(InitMyCard))?.InitMyCard(success, fail);

    public static void BuyMyCard(string iAuthCode, string ObjName, bool sandBoxMode) =>
        Purchases(nameof(BuyMyCard))?.BuyMyCard(iAuthCode, ObjName, sandBoxMode);

    public static void InitAliPay() => Purchases(nameof(InitAliPay))?.InitAliPay();

    public static void BuyAliPay(string s_appid, string s_seller, string s_Key, string s_notify_url, string s_out_trade_no, string s_Title, string s_body, string s_total_fee) =>
        Purchases(nameof(BuyAliPay))?.BuyAliPay(s_appid, s_seller, s_Key, s_notify_url, s_out_trade_no, s_Title, s_body, s_total_fee);

    // A purchase call before the platform layer is installed is refused with a line, never silently lost.
    private static ILuaPurchases? Purchases(string operation)
    {
        // The entry point's name completes the message, as in "LuaHelper no purchase service !!
        // BuyPoint", so the log shows which call was dropped.
        if (purchases is null) Log.Error(NoPurchasesLog + operation);
        return purchases;
    }
}
