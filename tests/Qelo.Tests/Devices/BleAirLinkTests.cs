/*
 * Two real link layers are run against each other over an in-process radio, one as the server that
 * collects messages and one as the client that advertises. Pair builds both sides and steps them
 * until the server reports the client ready, and each test then sends, cuts or stops and steps on.
 * Nothing moves between steps, because callbacks wait in each side's queue until Step drains it.
 * The received messages and ready names gather in the lists that the tests assert on.
 */
using Mesh;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Devices;

/// <summary>A central and a peripheral link layer on one in-process air, stepped together.</summary>
public sealed class BleAirLinkTests : IDisposable
{
    readonly List<BleAirSide> _sides = [];
    readonly List<byte[]> _atCentral = [];
    readonly List<byte[]> _atPeripheral = [];
    readonly List<string> _ready = [];

    public void Dispose()
    {
        foreach (BleAirSide side in _sides) side.Dispose();
    }

    (BleAirSide Central, BleAirSide Peripheral) Pair(BleAir air)
    {
        var central = new BleAirSide(air);
        var peripheral = new BleAirSide(air);
        _sides.AddRange([central, peripheral]);
        peripheral.Link.StartClient("qelo", "qelo:abc123", null, (_, _, bytes) => _atPeripheral.Add(bytes));
        // Ready names are added and removed by the link's own callbacks, so the count in _ready
        // follows the connection and tests can wait on it in both directions.
        central.Link.StartServer("qelo", d => _ready.Add(d.Name), d => _ready.Remove(d.Name), (_, _, bytes) => _atCentral.Add(bytes));
        // The MTU command reaches the peripheral before the subscription is confirmed.
        Step(() => _ready.Count == 1);
        return (central, peripheral);
    }

    void Step(Func<bool> done, int limit = 200)
    {
        // The condition is checked before each pass, so one that already holds costs no step. A
        // pass steps both sides once, and the limit turns a stalled link into a failure instead of
        // an endless loop.
        for (int i = 0; i < limit && !done(); i++)
            foreach (BleAirSide side in _sides) side.Step();
        Assert.True(done(), "not reached in " + limit + " steps");
    }

    /// <summary>
    /// Bytes run 0, 7, 14 and wrap at 256, so index 37 gives 259 - 256 = 3. The pattern repeats
    /// only after 256 bytes, which makes a lost or swapped slice show up in the comparison.
    /// </summary>
    static byte[] Payload(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    [Theory]
    [InlineData(BleAir.DefaultMtu, 20)]
    [InlineData(BleAir.LargestMtu, 125)]
    public void Both_sides_slice_by_the_negotiated_mtu_and_messages_cross_whole(int largestMtu, int slice)
    {
        var air = new BleAir(largestMtu);
        var (central, peripheral) = Pair(air);
        Assert.Equal(slice, peripheral.Link.Mtu);
        Assert.Equal(slice, central.Link.DeviceMap.Values.Single().Mtu);

        byte[] up = Payload(300);
        peripheral.Link.SendFromClient(up);
        Step(() => _atCentral.Count == 1);
        byte[] down = Payload(512);
        central.Link.WriteDevice(central.Link.DeviceMap.Values.Single(), down, null);
        Step(() => _atPeripheral.Count == 1);

        Assert.Equal(up, _atCentral[0]);
        Assert.Equal(down, _atPeripheral[0]);
    }

    [Fact]
    public void A_write_above_512_bytes_is_refused_and_never_acknowledged()
    {
        var (central, _) = Pair(new BleAir());
        bool written = false;

        central.Link.WriteDevice(central.Link.DeviceMap.Values.Single(), new byte[513], () => written = true);
        for (int i = 0; i < 5; i++) central.Step();

        Assert.False(written);
        Assert.Empty(_atPeripheral);
        Assert.Equal(["WriteCharacteristic: refused 513 bytes (at most 512)"], central.Errors);
    }

    [Fact]
    public void A_device_cut_off_mid_message_is_found_again_and_its_next_message_crosses_whole()
    {
        var air = new BleAir(BleAir.DefaultMtu);
        var (central, peripheral) = Pair(air);
        // With its two length bytes the message is 102 bytes, or six slices of at most 20. Two
        // peripheral steps send no more than two of them, so the cut falls inside the message.
        peripheral.Link.SendFromClient(Payload(100));
        peripheral.Step();
        peripheral.Step();
        central.Step();

        air.Cut(peripheral.Radio.Address);
        // The loss has to be seen first. _ready still holds the old entry right after the cut, so
        // waiting only for a count of 1 would succeed at once.
        Step(() => _ready.Count == 0);
        Step(() => _ready.Count == 1);
        peripheral.Link.SendFromClient([0x5A]);
        Step(() => _atCentral.Count == 1);

        // The slices sent while nobody listened are lost; the half message is not taken for the start of the next.
        Assert.Equal([0x5A], Assert.Single(_atCentral));
    }

    [Fact]
    public void A_stop_disconnects_every_device_and_completes()
    {
        var (central, peripheral) = Pair(new BleAir());
        bool stopped = false;

        central.Link.StopServer(() => stopped = true);
        Step(() => stopped);

        Assert.Empty(_ready);
        Assert.Empty(central.Link.DeviceMap);
        Assert.False(central.Link.ServerStarted);
    }
}
