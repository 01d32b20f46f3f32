/*
 * Checks that DiscoveryDuty keeps the component its mode calls for: a Watcher by default, a Beacon
 * for "multicast", neither for "none". Check is the step that creates, stops and forgets them, and
 * a component ends in its own Worker task, so tests wait for that task and then check again. The
 * last two tests follow an advert from the socket into AppState and the duty through the
 * application's own step loop.
 */
using System.Net;
using Qelo.Tests.App;
using Server;

namespace Qelo.Tests.Devices;

/// <summary>
/// AppState is static, so these tests share a collection, whose tests xUnit runs one after another.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class DiscoveryDutyTests : IDisposable
{
    readonly DiscoveryDuty _duty = new();

    public DiscoveryDutyTests()
    {
        // The reset comes first, since it would undo the settings made after it.
        AppState.ResetForTests();
        AppState.EnableRemoteLogging = false;
        LoopbackSharing.Apply();
    }

    public void Dispose()
    {
        // The duty is stopped before the state it works on is reset.
        _duty.Stop();
        AppState.ResetForTests();
    }

    /// <summary>Checks again once what was stopped has ended, as a later 150-step duty would find it.</summary>
    async Task CheckAfterEnd(Task? stopping)
    {
        if (stopping != null) await Loopback.Ends(stopping, "the stopped component ended");
        _duty.Check();
    }

    [Fact]
    public async Task The_mode_keeps_its_own_component_and_stops_and_forgets_the_other()
    {
        _duty.Check();
        var watcher = Assert.IsType<Watcher>(_duty.Watcher);
        Assert.Null(_duty.Beacon);

        AppState.ServerMode = "multicast";
        _duty.Check();
        var beacon = Assert.IsType<Beacon>(_duty.Beacon);
        // The beacon is there after the first check, but the watcher is only sure to be forgotten
        // by a check made after its worker has ended. That second check must also leave the
        // running beacon alone, hence the Same below.
        await CheckAfterEnd(watcher.Worker);
        Assert.Null(_duty.Watcher);
        Assert.Same(beacon, _duty.Beacon);

        AppState.ServerMode = "none";
        _duty.Check();
        await CheckAfterEnd(beacon.Worker);
        Assert.Equal((null, null), (_duty.Beacon, _duty.Watcher));
    }

    [Fact]
    public async Task A_watcher_that_ended_is_replaced_at_the_next_check()
    {
        _duty.Check();
        var first = _duty.Watcher!;
        first.Stop();

        await CheckAfterEnd(first.Worker);

        Assert.NotSame(first, _duty.Watcher);
        Assert.True(_duty.Watcher!.IsActive);
    }

    [Fact]
    public async Task An_advert_the_watcher_hears_is_the_discovered_one_with_its_sender()
    {
        // The port must be set before Check starts the watcher that listens on it.
        AppState.MulticastDiscoveryPort = Loopback.FreePorts(1);
        var data = new IPEndPoint(IPAddress.Parse("239.0.0.7"), 5000);
        Assert.True(new MessageAdvert { IpEp = data, Name = "Hall", Meta = "" }.Encode(out byte[]? advert));

        _duty.Check();
        await Loopback.SendUntil(AppState.ServerDiscoveryEndpoint, advert!, () => AppState.DiscoveredAdvert != null);

        // The sender is the address the datagram came from; the advert carries only the data
        // group, and the JSON list below leaves the sender out.
        Assert.Equal(("Hall", data, IPAddress.Loopback), (AppState.MulticastName, AppState.DiscoveredAdvert!.IpEp, AppState.DiscoveredAdvert.Sender));
        Assert.Equal("""{"Type":"qEld","IpEp":"239.0.0.7:5000","Name":"Hall","Meta":""}""", AppState.MulticastList);
    }

    [Fact]
    public async Task The_application_runs_its_watcher_from_step_150_and_stops_it_when_it_quits()
    {
        // Declared outside the using block, because leaving that block is the quit and the worker
        // is awaited after it.
        Watcher? watcher;
        using (var app = new StartupHarness())
        {
            var loop = Qelo.App.The.Root!.GetComponent<StartupDuties>()!.Loop!;
            // Steps 1 to 149 start nothing; the single step after them is number 150.
            app.Host.Step(149);
            Assert.Null(loop.Discovery.Watcher);
            app.Host.Step();
            watcher = loop.Discovery.Watcher;
            Assert.True(watcher!.IsActive);
        }

        await Loopback.Ends(watcher.Worker, "the quit stopped the watcher");
    }
}
