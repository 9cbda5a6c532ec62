/*
 * Starts a MyCard payment through a static Java call and turns its later answer into one of two
 * Lua callbacks. Init must come before StartPay, since it stores the callbacks and creates the
 * node the answers are addressed to. The answers find PayCompleted and PayCancel by node name and
 * method name, so renaming either breaks the route. The callbacks and the node are static and so
 * shared by the whole process.
 */
using System.Text.Json;
using Engine.Logging;
using Engine.Scene;
using LuaBridge.Values;
using Shell.Platform.Bridge;

namespace Shell.Platform.Purchase;

/// <summary>
/// The MyCard payment SDK: started through its Java class, answering with the messages PayCompleted and
/// PayCancel to the node "MyCardSDK". A payment counts as paid only with returnCode "1" and payResult "3".
/// </summary>
public sealed class MyCard : Component
{
    public const string MYCARDSDKOBJNAME = "MyCardSDK";
    public const string ClassName = "com.clientshell.mycard.PaymentSdk";
    public const string PaidReturnCode = "1", PaidPayResult = "3";

    public static Node? mycardGameObjec;
    public static LuaFunction? luaBuyMyCardSucceess;
    public static LuaFunction? luaBuyyMyCardFail;
    public static string m_AuthCode = "";
    public static bool m_IsSandBox = true;
    public static JavaClass? mycard;

    /// <summary>Payment parameters as the MyCard service defines them.</summary>
    public sealed class PurchaseParameters
    {
        public string MyType = "";
        public int ServerId;
        public string CustomerId = "";
        public int Amount;
        public string GameType = "";
        public string ExtraInfo = "";
        public int FlowNo;
        public string HashKey = "";
    }

    public static void Init(LuaFunction? success, LuaFunction? fail)
    {
        luaBuyMyCardSucceess = success;
        luaBuyyMyCardFail = fail;
        // Covers both a null field and a node destroyed since, so a repeated Init replaces the
        // callbacks but reuses a living node.
        if (mycardGameObjec is not { isDestroyed: false })
        {
            mycardGameObjec = new Node(MYCARDSDKOBJNAME);
            mycardGameObjec.AddComponent<MyCard>();
            Node.DontDestroyOnLoad(mycardGameObjec);
        }
        try
        {
            // Both handlers return at once on empty text, so these messages run no Lua callback.
            // The node has to exist before they are sent.
            JavaPlayer.SendMessage(MYCARDSDKOBJNAME, nameof(PayCompleted), "");
            JavaPlayer.SendMessage(MYCARDSDKOBJNAME, nameof(PayCancel), "");
        }
        catch (JavaException e) { Log.Error("mycard init failed: " + e.Message); }
    }

    public static void StartPay(string iAuthCode, string ObjName, bool sandBoxMode)
    {
        Log.Error("mycard startPay ...");
        // This only starts the payment; the outcome comes later as a message. A JavaException here
        // is logged and runs neither callback.
        try { JavaBridge.FindClass(ClassName).CallStatic("StartPayment", MYCARDSDKOBJNAME, sandBoxMode, iAuthCode); }
        catch (JavaException e) { Log.Error("mycard startPay failed: " + e.Message); }
        Log.Error("mycard startPay end...");
    }

    public void PayCompleted(string result)
    {
        if (result.Length == 0) return;
        Log.Error("Mycard PayCompleted ... ");
        SDKResult? paid = null;
        try { paid = JsonSerializer.Deserialize(result, MyCardJson.Default.SDKResult); }
        catch (JsonException e) { Log.Error("Mycard unreadable result: " + e.Message); }
        // Unreadable text and the JSON literal null both leave paid null and take the failure
        // branch, as does returnCode "1" with payResult "0". Failure hands the raw text to Lua,
        // success hands over nothing.
        if (paid is { returnCode: PaidReturnCode, payResult: PaidPayResult }) luaBuyMyCardSucceess?.Call();
        else luaBuyyMyCardFail?.Call(result);
    }

    public void PayCancel(string result)
    {
        if (result.Length == 0) return;
        Log.Error("PayCanceled ...");
        luaBuyyMyCardFail?.Call(result);
    }
}
