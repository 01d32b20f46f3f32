namespace Qelo;

/// <summary>The in-app web view; it reads its address from the application state, which only holds it.</summary>
public interface IWebViewer
{
    /// <summary>Loads the web UI page again (the server's listener was made again, or the pairing changed).</summary>
    void Load();

    /// <summary>Hands the request key to the page it shows.</summary>
    void PushAesKey(string key);
}
