using Qelo.Tests.App;
using Qelo.Tests.Cloud;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Devices;

/// <summary>
/// The application state of a sign-in test: a data folder of its own, a web server that runs the
/// tracked tasks, a custom tab that records the pages opened, and the account settings pointed
/// at a local account service.
/// </summary>
sealed class SignInHarness : IDisposable
{
    readonly TempStore _store;

    public SignInHarness(LocalCloud cloud)
    {
        AppState.ResetForTests();
        IdTokenCheck.ResetForTests();
        _store = new TempStore();
        Db = _store.Open();
        AppState.TheWebServer = Web;
        AppState.TheChromeViewBridge = Tab;
        AppState.IsOnline = true;
        cloud.PointAppHere();
        Auth = new AuthManager();
        AppState.TheAuthManager = Auth;
    }

    public RecordingWebServer Web { get; } = new();
    public RecordingTab Tab { get; } = new();
    public AuthManager Auth { get; }
    public DataService Db { get; }

    public void Flush() => TempStore.Flush(Db);

    /// <summary>Holds these tokens as a sign-in would have stored them.</summary>
    public static Types.AuthTokenGroup Hold(string id, string access, string refresh)
    {
        var group = new Types.AuthTokenGroup { Id = id, Access = access, Refresh = refresh, Expires = Time.Now.AddHours(1) };
        AppState.AwsAuth = group;
        return group;
    }

    public void Dispose()
    {
        // No task of this test may write the state of the next one.
        try
        {
            Web.DrainTasksAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TimeoutException)
        {
        }
        Auth.Dispose();
        _store.Dispose();
        IdTokenCheck.ResetForTests();
        AppState.ResetForTests();
    }
}

/// <summary>A custom tab that records what it is asked to show and to close.</summary>
sealed class RecordingTab : IChromeViewBridge
{
    public readonly List<string> Opened = [];
    public int Dismissed;

    public void OpenUrl(string url) => Opened.Add(url);

    public void Dismiss() => Dismissed++;
}
