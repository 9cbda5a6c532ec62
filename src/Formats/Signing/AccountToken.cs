using System.Security.Cryptography;
using System.Text;

namespace Formats.Signing;

/// <summary>
/// The sign-in token the account service vouches for an account with, and the game server checks before it
/// lets the account in: HMAC-SHA256 of the account name under the service's key, in lower-case hex.
/// </summary>
public static class AccountToken
{
    public static string Issue(string key, string account) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(account)));

    /// <summary>Whether <paramref name="token"/> is the one issued for <paramref name="account"/>, compared in fixed time.</summary>
    public static bool Holds(string key, string account, string token) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Issue(key, account)), Encoding.UTF8.GetBytes(token));
}
