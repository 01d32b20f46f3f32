namespace Types;

/// <summary>The token endpoint's reply, read by field name; missing fields stay absent, <see cref="expires_in"/> 0.</summary>
public sealed class AuthResultType
{
    public string? id_token;
    public string? token_type;
    public string? access_token;
    public string? refresh_token;
    public int expires_in;

    /// <summary>The OAuth error code of a refused request, when the reply names one.</summary>
    public string? error;
}
