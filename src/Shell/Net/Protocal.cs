namespace Shell.Net;

/// <summary>Codes of the socket events handed to the Lua function <c>Network.OnSocket</c>.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int Internet = 105;
}
