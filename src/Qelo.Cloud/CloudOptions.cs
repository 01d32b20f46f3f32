namespace Qelo.Cloud;

/// <summary>
/// How the local account service runs: where it listens (loopback only), where it keeps its data,
/// and the names the application is configured with. The defaults are the ones the application's
/// own settings start with, so the two meet without configuration.
/// </summary>
public sealed record CloudOptions
{
    public const int DefaultPort = 55008;
    public const string DefaultClientId = "qelo-desktop";
    public const string DefaultRegion = "eu-west-2";
    public const string DefaultIdentityPoolId = "eu-west-2:5c0e6f2a-3d4b-4a8e-9f17-2b6c8d0e4a13";
    public const string DefaultAccountId = "000000000000";

    /// <summary>The application's two ways back from the sign-in and sign-out pages.</summary>
    public static readonly string[] DefaultRedirectUris = ["http://127.0.0.1/", "qelo7://mirel/login"];
    public static readonly string[] DefaultPostLogoutRedirectUris = ["http://127.0.0.1/", "qelo7://mirel/logout"];

    /// <summary>The folder of the accounts, keys and issued credentials; made private (0700).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The loopback port to listen on; 0 lets the system pick one.</summary>
    public int Port { get; init; } = DefaultPort;

    public string ClientId { get; init; } = DefaultClientId;
    public string Region { get; init; } = DefaultRegion;
    public string IdentityPoolId { get; init; } = DefaultIdentityPoolId;
    public string AccountId { get; init; } = DefaultAccountId;

    /// <summary>How long access and ID tokens, and the identity pool's credentials, stay valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Warnings and errors go to the console; tests turn this off.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>The clock of issued credentials and of the signature checks.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
