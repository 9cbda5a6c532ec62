/*
 * Holds the JSON shapes of MyCard answers and the generated serializer context that
 * MyCard.PayCompleted reads its result with.
 */
using System.Text.Json.Serialization;

namespace Shell.Platform.Purchase;

/// <summary>A MyCard payment result, as its SDK sends it in JSON.</summary>
public sealed class SDKResult
{
    /// <summary>
    /// Property names must match the JSON exactly, case included. A missing member keeps its empty
    /// text and so can't equal the paid codes, while a JSON number in place of text raises
    /// JsonException.
    /// </summary>
    public string returnCode { get; set; } = "";
    public string returnMsg { get; set; } = "";
    public string payResult { get; set; } = "";
    public string facTradeSeq { get; set; } = "";
    public string paymentType { get; set; } = "";
    public string amount { get; set; } = "";
    public string currency { get; set; } = "";
    public string myCardTradeNo { get; set; } = "";
    public string myCardType { get; set; } = "";
    public string promoCode { get; set; } = "";
    public string serialId { get; set; } = "";
}

/// <summary>The answer to a MyCard authorisation-code request.</summary>
public sealed class GetAuthCodeResult
{
    public string ReturnCode { get; set; } = "";
    public string ReturnMsg { get; set; } = "";
    public string AuthCode { get; set; } = "";
    public string TradeSeq { get; set; } = "";
}

[JsonSerializable(typeof(SDKResult))]
[JsonSerializable(typeof(GetAuthCodeResult))]
internal sealed partial class MyCardJson : JsonSerializerContext;
