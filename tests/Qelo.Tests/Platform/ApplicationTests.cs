using System.Runtime.CompilerServices;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class ApplicationTests
{
    public ApplicationTests() => Recorder.Reset();

    sealed class Quitter : Component
    {
        protected override void Update()
        {
            if (EngineTime.FrameCount == 3) Application.Quit();
        }
    }

    [Fact]
    public void QuitEndsTheLoopAfterTheFrameThenQuitDestroyAndHooksRun()
    {
        using var test = new TestHost();
        var kept = new GameObject("App");
        GameObject.DontDestroyOnLoad(kept);
        kept.AddComponent<Recorder>();
        kept.AddComponent<Quitter>();
        new GameObject("Scene").AddComponent<Recorder>();
        Application.AddQuitHook(() => Recorder.Log.Add("hook"));
        Application.AddQuitHook(async () =>
        {
            await Task.Yield();
            Recorder.Log.Add("async hook");
        });
        Recorder.Log.Clear();
        Recorder.Steps = true;

        test.Host.Step(10);

        Assert.True(test.Host.HasFinished);
        Assert.Equal(0, test.Host.ExitCode);
        Assert.Equal(3, EngineTime.FixedStepCount);
        Assert.Equal(
            ["App.Update3", "Scene.Update3", "App.Quit", "Scene.Quit",
             "App.OnDisable", "App.OnDestroy", "Scene.OnDisable", "Scene.OnDestroy", "hook", "async hook"],
            Recorder.Log.SkipWhile(l => l != "App.Update3"));
    }

    [Fact]
    public void QuitAfterStopsAtThatEngineTime()
    {
        using var test = new TestHost(new HostOptions { ApplicationName = "Qelo", QuitAfterSeconds = 3 });

        test.Host.Run();

        Assert.Equal(150, EngineTime.FixedStepCount);
        Assert.Equal(0, test.Host.ExitCode);
    }

    [Fact]
    public void TheLaunchLinkIsReadableAndLaterLinksAreRaisedOnTheMainThread()
    {
        using var test = new TestHost(new HostOptions { ApplicationName = "Qelo", LaunchUrl = "qelo7://mirel/login?code=1" });
        Assert.Equal("qelo7://mirel/login?code=1", Application.AbsoluteUrl);
        var links = new List<string>();
        Application.DeepLinkActivated += link => links.Add(link + (Application.IsMainThread ? " main" : " other"));

        var poster = new Thread(() => test.Host.PostDeepLink("qelo7://mirel/logout"));
        poster.Start();
        poster.Join();
        Assert.Empty(links);
        test.Host.Step();

        Assert.Equal(["qelo7://mirel/logout main"], links);
        Assert.Equal("qelo7://mirel/logout", Application.AbsoluteUrl);
    }

    [Fact]
    public void HeadlessOpenUrlWritesALogLineWithoutTheQuery()
    {
        using var test = new TestHost();
        var lines = new List<string>();
        void OnLine(string line) => lines.Add(line);
        DeviceLog.LineWritten += OnLine;
        try
        {
            Application.OpenUrl("https://user:secret@login.example/authorize?code=abc#x");
        }
        finally
        {
            DeviceLog.LineWritten -= OnLine;
        }
        Assert.Equal(["engine open url (https://login.example/authorize?…)"], lines);
    }

    [Fact]
    public async Task AnUnobservedTaskFailureRaisesTheEngineEvent()
    {
        using var test = new TestHost();
        var seen = new TaskCompletionSource<Exception>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Other tests' libraries may leave failed tasks of their own for the finaliser: wait for this one's.
        Application.UnobservedTaskException += (_, e) =>
        {
            if (e.Exception.InnerException is { Message: "nobody waited" } mine) seen.TrySetResult(mine);
        };

        for (int i = 0; i < 10 && !seen.Task.IsCompleted; i++)
        {
            DropFailedTask();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.True(seen.Task.IsCompletedSuccessfully, "the finaliser found the failed task");
        Assert.Equal("nobody waited", (await seen.Task).Message);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropFailedTask() =>
        Task.Run((Action)(() => throw new InvalidOperationException("nobody waited"))).ContinueWith(_ => { }).Wait();

    [Fact]
    public void OnlyOneHostRunsAtATime()
    {
        using var test = new TestHost();
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost(new HostOptions { ApplicationName = "Qelo", Paths = TestHost.PathsIn(test.Folder) }, realTime: false));
        Assert.Same(test.Host, EngineHost.Current);
    }
}
