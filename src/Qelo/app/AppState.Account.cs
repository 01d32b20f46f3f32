namespace Qelo;

/// <summary>
/// Where the account services are: each a base address (scheme, host and port). They start
/// pointed at the local account service that the run command starts beside the application on
/// 127.0.0.1:55008; a deployment points them at the maker's own services.
/// </summary>
public static partial class AppState
{
    // The hosted sign-in service: its sign-in page, token, revocation and sign-out routes.
    public static string CognitoDomain = "http://127.0.0.1:55008";

    // The application's public client id there; no client secret exists.
    public static string CognitoClient = "qelo-desktop";

    // The issuer every ID token must name, exactly; its keys are found through its discovery
    // document. Empty refuses every token.
    public static string CognitoIssuer = "http://127.0.0.1:55008/";

    // The identity provider behind the hosted service: its base address and tenant directory,
    // used only for its sign-out page. Empty skips that page; sign-out then ends at the hosted
    // service's own sign-out page.
    public static string TenantUrl = "";
    public static string TenantDirectory = "";

    // The identity pool: its address, its id (region, ":" and a GUID) and the account owning it.
    public static string identityPoolUrl = "http://127.0.0.1:55008";
    public static string identityPoolId = "eu-west-2:5c0e6f2a-3d4b-4a8e-9f17-2b6c8d0e4a13";
    public static string accountId = "000000000000";

    // The link-device endpoint of pairing; its routes are under "/linkDevices".
    public static string LinkDevicesUrl = "http://127.0.0.1:55008";

    // A program that shows a page, given the address as its one argument (no shell); empty
    // uses the desktop's own opener (xdg-open).
    public static string BrowserCommand = "";
}
