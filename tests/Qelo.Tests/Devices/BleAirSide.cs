using Mesh;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Devices;

/// <summary>A bare link layer on a plug-in of its own (a radio of an in-process air, or a socket-air client), stepped by the test.</summary>
sealed class BleAirSide : IDisposable
{
    public readonly List<string> Errors = [];
    public readonly List<string> Status = [];
    public readonly BleCallbackQueue Queue;
    public readonly IBlePlugin Plugin;
    public readonly Networking Link;
    public bool Ready;

    public BleAirSide(BleAir air) : this(air.Attach)
    {
    }

    public BleAirSide(Func<BleCallbackQueue, IBlePlugin> make)
    {
        Queue = new BleCallbackQueue(Add);
        Plugin = make(Queue);
        Plugin.Initialize(true, true, () => Ready = true, Add);
        Link = new Networking(Plugin) { OnStatusMessage = Status.Add };
        Link.Reset();
    }

    public BleAirRadio Radio => (BleAirRadio)Plugin;

    public void Step()
    {
        Queue.Drain();
        Link.FixedStep();
    }

    public void Dispose() => Plugin.Dispose();

    void Add(string error)
    {
        lock (Errors) Errors.Add(error);
    }
}
