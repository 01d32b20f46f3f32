using Qelo.Platform.Engine;
using Qelo.Tests.Platform;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    sealed class Manager : Singleton<Manager>;

    readonly TestHost _test = new();

    public SingletonTests() => Singleton<Manager>.ResetForTests();

    public void Dispose()
    {
        _test.Dispose();
        Singleton<Manager>.ResetForTests();
    }

    [Fact]
    public void MadeOnceOnAKeptObjectWhenNoneIsInTheScene()
    {
        Manager? first = Manager.Instance;

        Assert.NotNull(first);
        Assert.Equal("(singleton) Manager", first.GameObject.Name);
        Assert.True(first.GameObject.IsKept);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void AnExistingComponentIsUsed()
    {
        Manager placed = new GameObject("Placed").AddComponent<Manager>();

        Assert.Same(placed, Manager.Instance);
    }

    [Fact]
    public void NothingIsMadeAgainAfterItsDestruction()
    {
        Manager made = Manager.Instance!;
        GameObject.Destroy(made.GameObject);
        _test.Host.Step();

        Assert.Null(Manager.Instance);
    }
}
