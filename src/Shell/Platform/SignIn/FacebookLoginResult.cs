namespace Shell.Platform.SignIn;

/// <summary>What a Facebook login brings back: an error, a cancel, the raw result text, and the token on success.</summary>
public sealed record FacebookLoginResult(string error, bool cancelled, string rawResult, FacebookAccessToken? accessToken);

/// <summary>A Facebook access token and the user it belongs to.</summary>
public sealed record FacebookAccessToken(string tokenString, string userId);
