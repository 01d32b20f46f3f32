namespace Qelo.Tests.App;

/// <summary>Stands in for the sign-in manager: keeps the calls the links made.</summary>
sealed class RecordedSignIn : ISignInLinks
{
    public readonly List<string> Calls = [];

    public void ExchangeUrl(string link) => Calls.Add("ExchangeUrl " + link);

    public void LogoutFinish() => Calls.Add("LogoutFinish");
}
