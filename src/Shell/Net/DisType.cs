namespace Shell.Net;

/// <summary>Cause of a disconnection: decides between the events 102 and 103.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
