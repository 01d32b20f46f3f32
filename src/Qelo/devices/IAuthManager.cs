namespace Qelo;

/// <summary>Sign-in operations the rest of the application calls; each returns at once and works in tracked tasks.</summary>
public interface IAuthManager
{
    /// <summary>Opens the hosted sign-in page.</summary>
    void Login();

    /// <summary>Exchanges one authorization code for tokens.</summary>
    Task DoExchangeCode(string code);

    /// <summary>Refreshes the sign-in tokens.</summary>
    void Refresh();

    /// <summary>Closes the sign-in page and exchanges the code the link carries for tokens.</summary>
    void ExchangeUrl(string link);

    /// <summary>Closes the sign-in page and tells the web UI that sign-out has finished.</summary>
    void LogoutFinish();

    /// <summary>Full sign-out: empties the held tokens and credentials and revokes the tokens.</summary>
    void Logout();

    /// <summary>Local sign-out without revocation.</summary>
    void LogoutOther();
}
