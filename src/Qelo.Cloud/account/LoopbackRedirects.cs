using System.Collections.Immutable;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;

namespace Qelo.Cloud.Account;

/// <summary>
/// Redirect addresses are matched exactly, with the one exception native apps need: a registered
/// loopback IP address ("http://127.0.0.1/" or "http://[::1]/") matches the same address on any
/// port, since the app picks its port when it runs. Scheme, host literal, path and query still
/// match exactly; "localhost" and every other host get no such leeway.
/// </summary>
public static class LoopbackRedirects
{
    public static bool Matches(string registered, string requested)
    {
        if (string.Equals(registered, requested, StringComparison.Ordinal)) return true;
        if (!Uri.TryCreate(registered, UriKind.Absolute, out Uri? want) || !Uri.TryCreate(requested, UriKind.Absolute, out Uri? got))
            return false;
        return IsLoopbackLiteral(want) && IsLoopbackLiteral(got)
            && string.Equals(want.Host, got.Host, StringComparison.Ordinal)
            && string.Equals(want.PathAndQuery, got.PathAndQuery, StringComparison.Ordinal)
            && requested.StartsWith("http://", StringComparison.Ordinal)
            && got.UserInfo.Length == 0 && got.Fragment.Length == 0 && !requested.Contains('#', StringComparison.Ordinal);
    }

    public static bool MatchesAny(IEnumerable<string> registered, string requested) => registered.Any(r => Matches(r, requested));

    static bool IsLoopbackLiteral(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && uri.IsLoopback
        && (uri.Host == "127.0.0.1" || uri.Host == "[::1]");
}

/// <summary>The sign-in server's application manager with the loopback rule for both kinds of redirect.</summary>
public sealed class LoopbackApplicationManager<TApplication>(
    IOpenIddictApplicationCache<TApplication> cache,
    ILogger<OpenIddictApplicationManager<TApplication>> logger,
    IOptionsMonitor<OpenIddictCoreOptions> options,
    IOpenIddictApplicationStore<TApplication> store)
    : OpenIddictApplicationManager<TApplication>(cache, logger, options, store)
    where TApplication : class
{
    public override async ValueTask<bool> ValidateRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        ImmutableArray<string> registered = await GetRedirectUrisAsync(application, cancellationToken).ConfigureAwait(false);
        return LoopbackRedirects.MatchesAny(registered, uri);
    }

    public override async ValueTask<bool> ValidatePostLogoutRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        ImmutableArray<string> registered = await GetPostLogoutRedirectUrisAsync(application, cancellationToken).ConfigureAwait(false);
        return LoopbackRedirects.MatchesAny(registered, uri);
    }
}
