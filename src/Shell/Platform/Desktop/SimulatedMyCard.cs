/*
 * Registers the one payment call, StartPayment, and answers it on the node named in its first
 * argument. The outcome is read from the settings at each call, turned into a JSON result and sent
 * to PayCompleted or PayCancel; no payment is remembered afterwards.
 */
using System.Text.Json.Nodes;
using Shell.Platform.Bridge;
using Shell.Platform.Purchase;
using static Shell.Platform.Bridge.JavaClass;

namespace Shell.Platform.Desktop;

/// <summary>MyCard's payment SDK on the desktop: a payment completes paid or unpaid, or is cancelled, as the settings say.</summary>
public static class SimulatedMyCard
{
    public const string PaidCode = "1", PaidResult = "3", UnpaidResult = "2", CancelledCode = "-1";

    public static JavaClass Create() => new JavaClass(MyCard.ClassName)
        .Method("StartPayment", args => StartPayment(Arg<string>(args, 0), Arg<bool>(args, 1), Arg<string>(args, 2)));

    private static void StartPayment(string nodeName, bool sandBox, string authCode)
    {
        var answer = DesktopPlatform.settings.MyCardAnswer;
        // The returnCode only tells cancelled from completed, so payResult is needed to tell paid
        // from unpaid: Success gives "1" with "3", Failure "1" with "2", Cancel "-1" with "2".
        var result = new JsonObject
        {
            ["returnCode"] = answer == MyCardAnswer.Cancel ? CancelledCode : PaidCode,
            ["returnMsg"] = answer switch { MyCardAnswer.Success => "Paid", MyCardAnswer.Failure => "Not paid", _ => "Cancelled" },
            ["payResult"] = answer == MyCardAnswer.Success ? PaidResult : UnpaidResult,
            ["facTradeSeq"] = authCode,
            ["paymentType"] = sandBox ? "SANDBOX" : "INGAME",
        }.ToJsonString();
        DesktopPlatform.Answer(nodeName, answer == MyCardAnswer.Cancel ? nameof(MyCard.PayCancel) : nameof(MyCard.PayCompleted), result);
    }
}
