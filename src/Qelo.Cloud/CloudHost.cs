using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenIddict.Abstractions;
using Qelo.Cloud.Account;
using Qelo.Cloud.Devices;
using Qelo.Cloud.Identity;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Qelo.Cloud;

/// <summary>
/// The local account service, running: the hosted sign-in with its JWKS, the identity pool, the
/// gateway routes and the link-device endpoint, all on one loopback address.
/// </summary>
public sealed class CloudHost : IAsyncDisposable
{
    readonly WebApplication _app;

    CloudHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the service listens, ending in "/"; also the issuer of its tokens.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<CloudHost> StartAsync(CloudOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(options, options.Port != 0 ? options.Port : FreeLoopbackPort(), cancel).ConfigureAwait(false);
            }
            // A port found free can be taken by another program before the service binds it.
            catch (IOException e) when (options.Port == 0 && attempt < 5 && e.InnerException is AddressInUseException)
            {
            }
        }
    }

    static async Task<CloudHost> StartOnceAsync(CloudOptions options, int port, CancellationToken cancel)
    {
        var folder = new DataFolder(options.DataDirectory);
        folder.PrepareDatabase();
        SQLitePCL.raw.SetProvider(new SQLitePCL.SQLite3Provider_e_sqlite3());
        var issuer = new ServiceIssuer(new Uri("http://127.0.0.1:" + port + "/"));

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Loopback only: anyone who reaches the one-button page can sign in.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
            // Its keys sit in the private folder unencrypted, which it warns of at every start; and
            // the form token's no-cache headers, which this service wants, are warned of at every page.
            builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
            builder.Logging.AddFilter("Microsoft.AspNetCore.Antiforgery", LogLevel.Error);
            // A failed start is thrown to the caller, which says it in one line.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        }
        AddServices(builder.Services, options, folder, issuer);

        WebApplication app = builder.Build();
        app.Use(async (context, next) =>
        {
            // No page of this service may be framed: the sign-in button must not be clicked through another page.
            context.Response.Headers.ContentSecurityPolicy = "frame-ancestors 'none'";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers.CacheControl = "no-store";
            await next(context).ConfigureAwait(false);
        });
        app.UseAuthentication();
        SignInEndpoints.Map(app);
        IdentityPool.Map(app);
        Gateway.Gateway.Map(app);
        LinkDevices.Map(app);

        try
        {
            await PrepareAsync(app.Services, options, cancel).ConfigureAwait(false);
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new CloudHost(app, issuer.Value);
    }

    static void AddServices(IServiceCollection services, CloudOptions options, DataFolder folder, ServiceIssuer issuer)
    {
        var signingKey = folder.SigningKey();
        services.AddSingleton(options);
        services.AddSingleton(issuer);
        services.AddSingleton(new TokenCheck(signingKey, issuer, options));
        services.AddSingleton(new LinkDevices(options.Time));
        services.AddDbContext<AccountDb>(db =>
        {
            db.UseSqlite("Data Source=" + folder.DatabasePath);
            db.UseOpenIddict();
        });
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(folder.ProtectionKeysPath)).SetApplicationName("qelo-cloud");
        services.AddAntiforgery(a =>
        {
            a.Cookie.Name = "qelo-cloud-form";
            a.Cookie.SameSite = SameSiteMode.Strict;
        });
        services.AddOpenIddict()
            .AddCore(core =>
            {
                core.UseEntityFrameworkCore().UseDbContext<AccountDb>();
                core.ReplaceApplicationManager(typeof(LoopbackApplicationManager<>));
            })
            .AddServer(server =>
            {
                server.SetIssuer(issuer.Value)
                    .SetAuthorizationEndpointUris("oauth2/authorize")
                    .SetTokenEndpointUris("oauth2/token")
                    .SetRevocationEndpointUris("oauth2/revoke");
                server.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow().RequireProofKeyForCodeExchange();
                // Only the hashed challenge: a plain one is seen by whoever sees the page's address.
                server.Configure(o => o.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                server.RegisterScopes(Scopes.Email, Scopes.Profile, Scopes.OfflineAccess);
                server.AddSigningKey(signingKey).AddEncryptionKey(folder.SealingKey());
                // Access tokens are signed, not sealed: the gateway reads them as the hosted service's are read.
                server.DisableAccessTokenEncryption();
                // The application keeps the refresh token it signed in with, as the hosted service
                // this stands in for expects; revoking it still ends it.
                server.DisableRollingRefreshTokens();
                // The ID token lives as long as the access token: the identity pool is asked with it
                // until the next refresh.
                server.SetAccessTokenLifetime(options.TokenLifetime)
                    .SetIdentityTokenLifetime(options.TokenLifetime)
                    .SetRefreshTokenLifetime(options.RefreshTokenLifetime);
                server.UseAspNetCore()
                    .EnableAuthorizationEndpointPassthrough()
                    .EnableTokenEndpointPassthrough()
                    .DisableTransportSecurityRequirement();
            });
    }

    /// <summary>Makes the tables on first start and registers the application as a public native client.</summary>
    static async Task PrepareAsync(IServiceProvider services, CloudOptions options, CancellationToken cancel)
    {
        await using AsyncServiceScope scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountDb>();
        await db.Database.EnsureCreatedAsync(cancel).ConfigureAwait(false);

        var applications = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        var client = new OpenIddictApplicationDescriptor
        {
            ClientId = options.ClientId,
            ClientType = ClientTypes.Public,
            ApplicationType = ApplicationTypes.Native,
            DisplayName = "Qelo",
            Permissions =
            {
                Permissions.Endpoints.Authorization, Permissions.Endpoints.Token, Permissions.Endpoints.Revocation,
                Permissions.GrantTypes.AuthorizationCode, Permissions.GrantTypes.RefreshToken, Permissions.ResponseTypes.Code,
                Permissions.Scopes.Email, Permissions.Scopes.Profile,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        foreach (string uri in CloudOptions.DefaultRedirectUris) client.RedirectUris.Add(new Uri(uri));
        foreach (string uri in CloudOptions.DefaultPostLogoutRedirectUris) client.PostLogoutRedirectUris.Add(new Uri(uri));
        if (await applications.FindByClientIdAsync(options.ClientId, cancel).ConfigureAwait(false) is { } existing)
            await applications.UpdateAsync(existing, client, cancel).ConfigureAwait(false);
        else
            await applications.CreateAsync(client, cancel).ConfigureAwait(false);
    }

    // A port the system says is free now; the issuer must be known before the service listens.
    static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Waits until the service stops (a signal, or <see cref="DisposeAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
