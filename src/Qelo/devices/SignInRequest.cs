using System.Security.Cryptography;
using System.Text;

namespace Qelo;

/// <summary>
/// One sign-in the application started: the random one-use state the page must send back, the
/// PKCE verifier whose S256 challenge went with it, and the redirect address the code is bound to.
/// Never logged.
/// </summary>
public sealed class SignInRequest
{
    SignInRequest(string state, string verifier, string redirectUri)
    {
        State = state;
        Verifier = verifier;
        RedirectUri = redirectUri;
    }

    public string State { get; }
    public string Verifier { get; }
    public string RedirectUri { get; }

    /// <summary>The S256 challenge: the unpadded base64url SHA-256 of the verifier.</summary>
    public string Challenge => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    public static SignInRequest New(string redirectUri) =>
        new(Base64Url(RandomNumberGenerator.GetBytes(32)), Base64Url(RandomNumberGenerator.GetBytes(32)), redirectUri);

    /// <summary>True for the same state, compared in fixed time.</summary>
    public bool Matches(string? state) =>
        state is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(state), Encoding.UTF8.GetBytes(State));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
