using System.Net;
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Qelo.Cloud.Account;

/// <summary>
/// The hosted sign-in: a one-button page behind "/oauth2/authorize", the token exchange and
/// refresh behind "/oauth2/token", and "/logout", which ends at the application's sign-out
/// address. The sign-in server has already checked the client, the redirect address and PKCE
/// when these run.
/// </summary>
public static class SignInEndpoints
{
    const string Consent = "consent";
    const string Accept = "accept";

    public static void Map(WebApplication app)
    {
        app.MapMethods("/oauth2/authorize", [HttpMethods.Get, HttpMethods.Post], Authorize);
        app.MapPost("/oauth2/token", Token);
        app.MapGet("/logout", Logout);
    }

    static async Task<IResult> Authorize(HttpContext context, AccountDb db, IAntiforgery antiforgery)
    {
        OpenIddictRequest request = context.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("no sign-in request");
        CloudAccount account = await Accounts.LocalAccountAsync(db, context.RequestAborted).ConfigureAwait(false);
        if (!HttpMethods.IsPost(context.Request.Method) || !context.Request.HasFormContentType)
            return SignInPage.Render(context, antiforgery, request, account);

        // The button's form must come from the page this service rendered.
        if (!await antiforgery.IsRequestValidAsync(context).ConfigureAwait(false))
            return Results.BadRequest("The sign-in form has expired; go back and start the sign-in again.");
        if (context.Request.Form[Consent] != Accept)
            return Refuse(Errors.AccessDenied, "The user cancelled the sign-in.");
        return Results.SignIn(Accounts.Principal(account, request.GetScopes()), null,
            OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    // Both grants carry the account in the code or refresh token; the claims come fresh from the
    // account, and a deleted account gets no more tokens.
    static async Task<IResult> Token(HttpContext context, AccountDb db)
    {
        OpenIddictRequest request = context.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("no token request");
        if (!request.IsAuthorizationCodeGrantType() && !request.IsRefreshTokenGrantType())
            return Refuse(Errors.UnsupportedGrantType, "Only the code and refresh grants are served.");
        AuthenticateResult result = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme)
            .ConfigureAwait(false);
        ClaimsPrincipal? granted = result.Principal;
        if (await Accounts.ActiveAsync(db, granted?.GetClaim(Claims.Subject), context.RequestAborted).ConfigureAwait(false)
            is not { } account)
            return Refuse(Errors.InvalidGrant, "The account no longer exists.");
        return Results.SignIn(Accounts.Principal(account, granted!.GetScopes()), null,
            OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>Sends the browser on to the client's registered sign-out address, and nowhere else.</summary>
    static async Task<IResult> Logout(HttpContext context, OpenIddict.Abstractions.IOpenIddictApplicationManager applications)
    {
        string? clientId = context.Request.Query["client_id"];
        string? logoutUri = context.Request.Query["logout_uri"];
        if (string.IsNullOrEmpty(clientId) || string.IsNullOrEmpty(logoutUri)
            || await applications.FindByClientIdAsync(clientId, context.RequestAborted).ConfigureAwait(false) is not { } application
            || !await applications.ValidatePostLogoutRedirectUriAsync(application, logoutUri, context.RequestAborted).ConfigureAwait(false))
            return Results.BadRequest("Unknown client or sign-out address.");
        return Results.Redirect(logoutUri);
    }

    static IResult Refuse(string error, string description) => Results.Forbid(
        new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }),
        [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
}

/// <summary>The one-button page: who will be signed in, and a form that posts the request back with the user's consent.</summary>
static class SignInPage
{
    public static IResult Render(HttpContext context, IAntiforgery antiforgery, OpenIddictRequest request, CloudAccount account)
    {
        AntiforgeryTokenSet tokens = antiforgery.GetAndStoreTokens(context);
        var fields = new StringBuilder();
        foreach (var (name, value) in request.GetParameters())
        {
            foreach (string? item in (Microsoft.Extensions.Primitives.StringValues)value)
                fields.Append("<input type=\"hidden\" name=\"").Append(WebUtility.HtmlEncode(name)).Append("\" value=\"")
                    .Append(WebUtility.HtmlEncode(item)).Append("\">\n");
        }
        fields.Append("<input type=\"hidden\" name=\"").Append(WebUtility.HtmlEncode(tokens.FormFieldName)).Append("\" value=\"")
            .Append(WebUtility.HtmlEncode(tokens.RequestToken)).Append("\">\n");
        string who = WebUtility.HtmlEncode((account.GivenName + " " + account.FamilyName).Trim());
        string email = WebUtility.HtmlEncode(account.Email);
        string html = $$"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sign in to Qelo</title>
            <style>
            body { font-family: sans-serif; background: #f4f5f7; color: #1b1d21; display: grid; place-items: center; min-height: 100vh; margin: 0; }
            main { background: #fff; padding: 2rem 2.5rem; border-radius: 12px; box-shadow: 0 2px 12px #0002; max-width: 24rem; }
            h1 { font-size: 1.4rem; margin-top: 0; }
            button { font-size: 1rem; padding: .7rem 1.4rem; border-radius: 8px; border: 0; cursor: pointer; }
            #accept { background: #1a5fd0; color: #fff; }
            #cancel { background: #e3e5e9; color: #1b1d21; margin-left: .5rem; }
            </style>
            </head>
            <body>
            <main>
            <h1>Sign in to Qelo</h1>
            <p>This computer's local account service will sign Qelo in as <strong>{{who}}</strong> ({{email}}).</p>
            <form method="post" action="/oauth2/authorize">
            {{fields}}<button id="accept" type="submit" name="consent" value="accept">Sign in</button>
            <button id="cancel" type="submit" name="consent" value="cancel">Cancel</button>
            </form>
            </main>
            </body>
            </html>
            """;
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8);
    }
}
