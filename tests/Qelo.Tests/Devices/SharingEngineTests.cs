using System.Collections.Concurrent;
using System.Net;
using Qelo.Tests.Speech;
using Server;

namespace Qelo.Tests.Devices;

/// <summary>
/// The audio processor with caption sharing: the publisher around its engine, the subscriber in
/// its place. Synchronous, as the stepped host runs on the test's thread only.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class SharingEngineTests : IDisposable
{
    readonly AudioRig _rig = new();
    readonly IPEndPoint _group;

    public SharingEngineTests()
    {
        LoopbackSharing.Apply();
        _group = Loopback.FreeGroup();
        AppState.MulticastDataPort = _group.Port;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_sharing_device_wraps_its_engine_and_shares_every_numbered_result()
    {
        var reader = new MessageReader(_group, IPAddress.Loopback, setup: Loopback.Setup());
        var heard = new ConcurrentQueue<TranscriptResult>();
        reader.OnMessage += bytes => heard.Enqueue(QeloServerSubscriber.Decode(bytes)!);
        AppState.ServerMode = "multicast";
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        var publisher = Assert.IsType<QeloServerPublisher>(_rig.Processor.Connection);
        var engine = _rig.Engines.Last!;
        Assert.True(AppState.StartSession());

        _rig.StepTo(50);
        Assert.Equal(2, engine.Checks);   // as the session opened, and at the periodic check
        AudioRig.WaitFor(() =>
        {
            engine.Raise(AudioEvents.Fluid("testing"));
            return !heard.IsEmpty;
        }, "the listener joined");
        int probes = heard.Count;
        engine.Raise(AudioEvents.Final("good morning"));
        AudioRig.WaitFor(() => heard.Any(r => r.Final), "the final result was shared");

        var final = heard.Single(r => r.Final);
        Assert.Equal(("good morning", "en-US"), (final.TextStable, final.Language?.Bcp47));
        Assert.True(final.FluidSeqNum > probes && final.FinalSeqNum == 0);
        Assert.True(publisher.ConfirmConnection());

        // The wrapped engine's utterance still ends with the session.
        Assert.True(AppState.StopSession());
        AudioRig.WaitFor(() => AppState.SessionRows.IsCompleted, "the session's rows");
        Assert.Equal(["end"], engine.Calls);
        reader.Stop();
    }

    [Fact]
    public void A_nearby_devices_captions_are_numbered_stored_and_handed_to_the_caption_display()
    {
        var hud = new AudioCaptionHud();
        AppState.TheCaptionHud = hud;
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        _rig.Processor.MakeConnection = EngineConnections.Create;
        AppState.DiscoveredAdvert = new MessageAdvert { IpEp = _group, Name = "Hall", Sender = IPAddress.Loopback };
        AppState.SelectedAudioDevice = "Hall";
        _rig.Processor.CheckAudioSource();
        Assert.True(AppState.StartSession());
        _rig.StepTo(50);
        var subscriber = Assert.IsType<QeloServerSubscriber>(_rig.Processor.Connection);
        _rig.StepTo(100);
        Assert.True(subscriber.ConfirmConnection());

        var writer = new MessageWriter(_group, Loopback.Setup());
        byte[] probe = QeloServerPublisher.SerializeResult(new TranscriptResult { Partial = true, TextStable = "hello", FluidSeqNum = 1 });
        AudioRig.WaitFor(() =>
        {
            writer.Enqueue(probe);
            return !_rig.Processor.PendingUpdates.IsEmpty;
        }, "the reader joined");
        writer.Enqueue(QeloServerPublisher.SerializeResult(new TranscriptResult { TextStable = "hello from the hall", FluidSeqNum = 2 }));
        AudioRig.WaitFor(() => _rig.Processor.PendingUpdates.Count == 2, "the final result arrived");
        _rig.Step(2);

        Assert.Equal([(true, "hello", 0, 1), (false, "hello from the hall", 0, 2)],
            hud.PendingUpdates.Select(r => (r.Partial, r.Partial ? r.TextPartial : r.TextStable, r.FinalSeqNum, r.FluidSeqNum)));
        var stored = Assert.Single(_rig.Stored());
        Assert.Equal(("hello from the hall", AppState.SessionId), (stored.Transcript, stored.SessionId));
        writer.Stop();
    }

    [Fact]
    public void An_advert_from_another_sender_makes_a_new_subscriber_for_it()
    {
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        AppState.DiscoveredAdvert = new MessageAdvert { IpEp = _group, Name = "Hall", Sender = IPAddress.Loopback };
        AppState.SelectedAudioDevice = "Hall";
        _rig.Processor.CheckAudioSource();
        _rig.StepTo(50);

        AppState.DiscoveredAdvert = new MessageAdvert { IpEp = _group, Name = "Hall", Sender = IPAddress.Parse("127.0.0.9") };
        _rig.StepTo(100);

        Assert.Equal([(EngineConnections.NearbyDeviceKey, IPAddress.Loopback), (EngineConnections.NearbyDeviceKey, IPAddress.Parse("127.0.0.9"))],
            _rig.Engines.Requests.Skip(1).Select(r => (r.Key, r.DiscoveredSender)));
    }
}
