using Engine.Logging;
using LuaBridge.Values;

namespace Shell.Platform.Purchase;

/// <summary>The scripts' front for store purchases: keeps their callbacks and forwards to the back end, <see cref="StoreIAP"/>.</summary>
public static class CashFlowManager
{
    public static LuaFunction? luaBuyPointSucceess;
    public static LuaFunction? luaBuyPointFail;
    public static LuaFunction? luaQueryReceipt;
    public static ICashFlowFunction? cashFlowFunction;

    /// <param name="productName">a Lua array of store product ids; index 1 is the first</param>
    public static void Init(LuaFunction? success, LuaFunction? fail, LuaFunction? query, LuaTable? productName, string? publicKey)
    {
        luaBuyPointSucceess = success;
        luaBuyPointFail = fail;
        luaQueryReceipt = query;
        cashFlowFunction = StoreIAP.Instance;
        cashFlowFunction.Init([LuaTexts.Of(productName), publicKey]);
    }

    public static void BuyPoint(object?[] parameter) => BackEnd()?.BuyPoint(parameter);

    /// <summary>The scripts' form: the 1-based index of the product.</summary>
    public static void BuyPoint(int index) => BuyPoint([index]);

    public static void FinishBuy(string transactionIdentifier) => BackEnd()?.FinishBuy(transactionIdentifier);

    public static void QueryReceipt() => BackEnd()?.QueryReceipt();

    private static ICashFlowFunction? BackEnd()
    {
        if (cashFlowFunction is null) Log.Error("cashFlowFunction == null");
        return cashFlowFunction;
    }
}
