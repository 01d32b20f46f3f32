namespace Qelo.Tests.App;

/// <summary>Stands in for the sign-in manager: keeps the calls made to it.</summary>
sealed class RecordedSignIn : IAuthManager
{
    public readonly List<string> Calls = [];

    public void ExchangeUrl(string link) => Calls.Add("ExchangeUrl " + link);

    public void LogoutFinish() => Calls.Add("LogoutFinish");

    public void Login() => Calls.Add("Login");

    public Task DoExchangeCode(string code)
    {
        Calls.Add("DoExchangeCode " + code);
        return Task.CompletedTask;
    }

    public void Refresh() => Calls.Add("Refresh");

    public void Logout() => Calls.Add("Logout");

    public void LogoutOther() => Calls.Add("LogoutOther");
}
