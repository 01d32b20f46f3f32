using Mesh;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Devices;

/// <summary>A bare link layer on its own radio of an in-process air, stepped by the test.</summary>
sealed class BleAirSide : IDisposable
{
    public readonly List<string> Errors = [];
    public readonly BleCallbackQueue Queue;
    public readonly BleAirRadio Radio;
    public readonly Networking Link;

    public BleAirSide(BleAir air)
    {
        Queue = new BleCallbackQueue(Errors.Add);
        Radio = air.Attach(Queue);
        Radio.Initialize(true, true, () => { }, Errors.Add);
        Link = new Networking(Radio) { OnStatusMessage = _ => { } };
        Link.Reset();
    }

    public void Step()
    {
        Queue.Drain();
        Link.FixedStep();
    }

    public void Dispose() => Radio.Dispose();
}
