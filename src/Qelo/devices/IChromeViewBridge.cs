namespace Qelo;

/// <summary>The sign-in page in an Android custom tab over the application. Main thread.</summary>
public interface IChromeViewBridge
{
    /// <summary>Shows the address in the custom tab; the sign-in comes back later by the app link or the local redirect.</summary>
    void OpenUrl(string url);

    /// <summary>Closes the custom tab.</summary>
    void Dismiss();
}
