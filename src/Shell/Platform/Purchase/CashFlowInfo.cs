namespace Shell.Platform.Purchase;

/// <summary>A product as a shop lists it; every text empty at construction.</summary>
public struct CashFlowInfo()
{
    public string Idx = "";
    public string Price = "";
    public string PriceStr = "";
    public string Title = "";
    public string ProductID = "";
    public string CurrencyCode = "";
}
