using System.Runtime.CompilerServices;
using Qelo.Platform.Engine;
using Qelo.Tests.Platform;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class ExceptionCaptureTests : DevicesTest
{
    sealed class Thrower : Component
    {
        public static string Message = "";

        protected override void Update()
        {
            if (Message.Length > 0) throw new InvalidOperationException(Message);
        }
    }

    static ExceptionHandlerScript AddToRoot()
    {
        var root = new GameObject("App");
        GameObject.DontDestroyOnLoad(root);
        return root.AddComponent<ExceptionHandlerScript>();
    }

    List<string> ErrorLines(string text) => LinesOf("exception").Where(l => l.Contains(text)).ToList();

    public ExceptionCaptureTests() => Thrower.Message = "";

    [Fact]
    public void AnExceptionInACallbackIsOneErrorLineWithItsStackTrace()
    {
        using var test = new TestHost();
        AddToRoot();
        new GameObject("Scene").AddComponent<Thrower>();
        Thrower.Message = "boom in update";

        test.Host.Step();

        string line = Assert.Single(ErrorLines("boom in update"));
        Assert.StartsWith("InvalidOperationException: boom in update\\n", line);
        Assert.Contains(nameof(Thrower), line);
        Assert.Equal("Awake EnableExceptionCapture(true)", LinesOf("exception")[0]);
    }

    [Fact]
    public void AFailedTaskNobodyObservedIsOneErrorLineAndStaysUnobserved()
    {
        using var test = new TestHost();
        AddToRoot();
        var failure = new UnobservedTaskExceptionEventArgs(new AggregateException(new IOException("disk gone")));

        Application.RaiseUnobservedTaskException("the scheduler", failure);

        string line = Assert.Single(ErrorLines("disk gone"));
        Assert.StartsWith("Sender:the scheduler Exception:System.AggregateException:", line);
        Assert.False(failure.Observed);
    }

    [Fact]
    public void ARealTaskFailureFoundByTheFinaliserIsLogged()
    {
        using var test = new TestHost();
        AddToRoot();
        string marker = "lost task " + Guid.NewGuid().ToString("N");

        FailTaskAndForgetIt(marker);
        for (int i = 0; i < 10 && ErrorLines(marker).Count == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Single(ErrorLines(marker));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FailTaskAndForgetIt(string message) =>
        Task.Run(() => throw new InvalidOperationException(message)).ContinueWith(_ => { }).Wait();

    [Fact]
    public void WithCaptureOffNothingIsSubscribed()
    {
        AppState.EnableExceptionCapture = false;
        using var test = new TestHost();
        var script = AddToRoot();
        new GameObject("Scene").AddComponent<Thrower>();
        Thrower.Message = "not captured";

        test.Host.Step();
        GameObject.Destroy(script.GameObject);
        test.Host.Step();

        Assert.Equal(["Awake EnableExceptionCapture(false)", "OnDestroy"], LinesOf("exception"));
    }

    [Fact]
    public void DestroyingTheComponentUnsubscribesBothHandlers()
    {
        using var test = new TestHost();
        var script = AddToRoot();
        GameObject.Destroy(script.GameObject);
        test.Host.Step();
        new GameObject("Scene").AddComponent<Thrower>();
        Thrower.Message = "after destroy";

        test.Host.Step();
        Application.RaiseUnobservedTaskException(null, new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("after destroy"))));

        Assert.Empty(ErrorLines("after destroy"));
    }

    [Fact]
    public void QuittingEndsTheRemoteLogShipper()
    {
        using var test = new TestHost();
        AddToRoot();

        Application.Quit();
        test.Host.Step();

        Assert.Contains("OnApplicationQuit (killing the logger thread)", LinesOf("exception"));
    }
}
