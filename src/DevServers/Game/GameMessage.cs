namespace DevServers.Game;

/// <summary>Message codes of the demo game protocol: the first 16-bit value of every body.</summary>
public enum GameMessage : ushort
{
    Login = 1,
    LoginResult = 2,
    Chat = 3,
    ChatLine = 4,
    Ping = 5,
    Pong = 6,
    Notice = 7,
}
