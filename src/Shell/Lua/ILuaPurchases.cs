using LuaBridge.Values;

namespace Shell.Lua;

/// <summary>
/// The purchase services behind <see cref="LuaHelper"/>'s purchase entry points (the store front, MyCard,
/// Alipay). The platform layer installs its implementation in <see cref="LuaHelper.purchases"/>, so that
/// the Lua layer does not depend on the platform layer.
/// </summary>
public interface ILuaPurchases
{
    void Init(LuaFunction? success, LuaFunction? fail, LuaFunction? query, object? productName, string publicKey);
    void BuyPoint(object[] parameter);
    void FinishBuy(string transactionIdentifier);
    void QueryReceipt();
    void InitMyCard(LuaFunction? success, LuaFunction? fail);
    void BuyMyCard(string iAuthCode, string ObjName, bool sandBoxMode);
    void InitAliPay();
    void BuyAliPay(string s_appid, string s_seller, string s_Key, string s_notify_url, string s_out_trade_no, string s_Title, string s_body, string s_total_fee);
}
