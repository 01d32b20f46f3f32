/*
 * Records each sign-in call in Calls as the method name followed by its arguments, in call order,
 * and does no sign-in work.
 */
namespace Qelo.Tests.App;

/// <summary>Stands in for the sign-in manager: keeps the calls made to it.</summary>
sealed class RecordedSignIn : IAuthManager
{
    public readonly List<string> Calls = [];

    public void Login() => Calls.Add("Login");

    public void Cancel() => Calls.Add("Cancel");

    public bool ExchangeCode(string? code, string? state)
    {
        // A null code or state adds no text, but the spaces around it remain.
        Calls.Add("ExchangeCode " + code + " " + state);
        // Callers always see the exchange fail.
        return false;
    }

    public void ExchangeUrl(string link) => Calls.Add("ExchangeUrl " + link);

    public void LogoutFinish() => Calls.Add("LogoutFinish");

    public void Refresh() => Calls.Add("Refresh");

    public Task DoRefresh()
    {
        Calls.Add("DoRefresh");
        return Task.CompletedTask;
    }

    public void Logout() => Calls.Add("Logout");

    public void LogoutOther() => Calls.Add("LogoutOther");
}
