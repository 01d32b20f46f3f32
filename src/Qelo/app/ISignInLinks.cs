namespace Qelo;

/// <summary>What the sign-in manager does with the two links the account pages return through.</summary>
public interface ISignInLinks
{
    /// <summary>Closes the sign-in page and exchanges the authorisation code the link carries for tokens.</summary>
    void ExchangeUrl(string link);

    /// <summary>Closes the sign-in page and tells the web UI that sign-out has finished.</summary>
    void LogoutFinish();
}
