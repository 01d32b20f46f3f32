namespace Qelo.Tests.App;

/// <summary>
/// Base of the tests that touch the application state: every test starts from the initial
/// values with a recording web server, and leaves the initial values behind.
/// </summary>
[Collection(ProcessCollection.Name)]
public abstract class AppStateTest : IDisposable
{
    internal readonly RecordingWebServer Web = new();

    protected AppStateTest()
    {
        AppState.ResetForTests();
        AppState.TheWebServer = Web;
    }

    public virtual void Dispose()
    {
        AppState.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
