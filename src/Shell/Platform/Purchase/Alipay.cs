namespace Shell.Platform.Purchase;

/// <summary>Alipay's entry points; there is no Alipay on this platform, so they do nothing.</summary>
public static class Alipay
{
    public static void Init() { }

    public static void Buy(string s_appid, string s_seller, string s_Key, string s_notify_url, string s_out_trade_no, string s_Title, string s_body, string s_total_fee) { }
}
