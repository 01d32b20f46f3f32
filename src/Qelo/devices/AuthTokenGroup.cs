namespace Types;

/// <summary>
/// The signed-in user's tokens. The empty group is the signed-out value. Its text form is the JSON
/// that the setting "AwsAuth" stores, so it carries the tokens: never log it.
/// </summary>
public sealed class AuthTokenGroup
{
    public string Id { get; set; } = "";
    public string Access { get; set; } = "";
    public string Refresh { get; set; } = "";
    public DateTime Expires { get; set; } = DateTime.MinValue;

    public override string ToString() => Qelo.Json<AuthTokenGroup>.Encode(this) ?? "";
}
