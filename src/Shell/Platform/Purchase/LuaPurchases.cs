/*
 * Hands each script purchase call on to static methods and keeps no state of its own. The general
 * store calls go to CashFlowManager, while the MyCard and Alipay calls go straight to their own
 * classes, each with an init call of its own.
 */
using LuaBridge.Values;
using Shell.Lua;

namespace Shell.Platform.Purchase;

/// <summary>The purchase services behind the scripts' helper library: the store front, MyCard and Alipay.</summary>
public sealed class LuaPurchases : ILuaPurchases
{
    /// <summary>
    /// The script's product list must be a LuaTable; the cast turns a string or a number into null
    /// rather than throwing.
    /// </summary>
    public void Init(LuaFunction? success, LuaFunction? fail, LuaFunction? query, object? productName, string publicKey) =>
        CashFlowManager.Init(success, fail, query, productName as LuaTable, publicKey);

    public void BuyPoint(object[] parameter) => CashFlowManager.BuyPoint(parameter);

    public void FinishBuy(string transactionIdentifier) => CashFlowManager.FinishBuy(transactionIdentifier);

    public void QueryReceipt() => CashFlowManager.QueryReceipt();

    public void InitMyCard(LuaFunction? success, LuaFunction? fail) => MyCard.Init(success, fail);

    public void BuyMyCard(string iAuthCode, string ObjName, bool sandBoxMode) => MyCard.StartPay(iAuthCode, ObjName, sandBoxMode);

    public void InitAliPay() => Alipay.Init();

    public void BuyAliPay(string s_appid, string s_seller, string s_Key, string s_notify_url, string s_out_trade_no, string s_Title, string s_body, string s_total_fee) =>
        Alipay.Buy(s_appid, s_seller, s_Key, s_notify_url, s_out_trade_no, s_Title, s_body, s_total_fee);
}
