using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

/// <summary>A stepped headless host in a temporary folder of its own, removed afterwards.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(HostOptions? options = null)
    {
        Folder = Directory.CreateTempSubdirectory("qelo-test-").FullName;
        options ??= new HostOptions { ApplicationName = "Qelo" };
        Host = new HeadlessHost(options with { Paths = options.Paths ?? PathsIn(Folder) }, realTime: false);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public static EnginePaths PathsIn(string folder) =>
        new(Path.Combine(folder, "data"), Path.Combine(folder, "assets"), Path.Combine(folder, "cache"));

    /// <summary>Registers a scene, loads it and takes the first step, so its components have started.</summary>
    public void StartScene(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        SceneManager.LoadSceneAsync(name);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
