namespace Shell.Platform.Purchase;

/// <summary>Payment channels, by their fixed codes.</summary>
public enum eCashFlowType
{
    None = 0, IOS = 1, Google = 2, MyCard = 3, Alipay = 11, MyCardWeb = 31, NineCardWeb = 32,
    Friday = 61, SDK_980x = 79, Steam = 90, All = 255,
}
