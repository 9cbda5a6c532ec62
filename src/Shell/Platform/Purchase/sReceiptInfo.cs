namespace Shell.Platform.Purchase;

/// <summary>A purchase receipt as the scripts get it; empty texts, zero numbers and type None until filled.</summary>
public struct sReceiptInfo()
{
    public eCashFlowType CashFlowType = eCashFlowType.None;
    public string OrderId = "";
    public ulong ManID = 0;
    public string Account = "";
    public int DB_ID = 0;
    public int GS_ID = 0;
    public string Signature = "";
    public string Message = "";
    public string ProductId = "";
}
