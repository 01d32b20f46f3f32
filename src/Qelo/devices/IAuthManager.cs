namespace Qelo;

/// <summary>Sign-in operations the rest of the application calls; each returns at once and works in tracked tasks.</summary>
public interface IAuthManager
{
    /// <summary>Starts a sign-in: the page learns it is pending and the sign-in page opens.</summary>
    void Login();

    /// <summary>The user left the sign-in page; a code that comes later is refused.</summary>
    void Cancel();

    /// <summary>
    /// The sign-in page's redirect to the local server: exchanges the code when it comes with the
    /// state of the waiting sign-in, and answers whether it did.
    /// </summary>
    bool ExchangeCode(string? code, string? state);

    /// <summary>Refreshes the sign-in tokens.</summary>
    void Refresh();

    /// <summary>The refresh itself, for a caller that waits for it; a refused refresh signs out rather than failing.</summary>
    Task DoRefresh();

    /// <summary>Closes the sign-in page and exchanges the code the link carries for tokens.</summary>
    void ExchangeUrl(string link);

    /// <summary>Closes the sign-in page and tells the web UI that sign-out has finished.</summary>
    void LogoutFinish();

    /// <summary>Full sign-out: empties the held tokens and credentials and revokes the tokens.</summary>
    void Logout();

    /// <summary>Local sign-out without revocation.</summary>
    void LogoutOther();
}
