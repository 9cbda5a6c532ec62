namespace Shell.Platform.Purchase;

/// <summary>A purchase back end behind <see cref="CashFlowManager"/>.</summary>
public interface ICashFlowFunction
{
    void Init(object?[] parameter);
    void BuyPoint(object?[] parameter);
    void FinishBuy(string transactionIdentifier);
    void QueryReceipt();
}
