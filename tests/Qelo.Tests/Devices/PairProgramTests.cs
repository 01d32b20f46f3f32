/*
 * Runs two real qelo processes, one as glasses and one as a phone, against a local account service
 * and pairs them by code. They share a port and differ in loopback address. For each, OwnPageAsync
 * acts as its page: it fetches the key, opens the event stream and asks for the state. The test
 * then takes the code from the glasses' stream, posts it to the phone, and follows both streams
 * and the processes' output. Whatever is started goes through Own, so that Dispose can end it.
 */
using System.Net;
using System.Text.Json;
using Qelo.Tests.Cloud;
using Qelo.WebClient;

namespace Qelo.Tests.Devices;

/// <summary>
/// Two qelo processes on one machine, both on one port, the glasses on 127.0.0.2, and the local
/// account service: the signed-in phone pairs with the code the glasses show.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class PairProgramTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IDisposable
{
    /// <summary>
    /// Bounds each poll in Until; the test's cancellation token allows twice this, one minute, for
    /// all of its stream reads together.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    readonly string _folder = Directory.CreateTempSubdirectory("qelo-pair-").FullName;
    readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Last owned goes first: streams and clients close before the processes they talk to. The
        // folder can be deleted only after that, as the processes keep their data in it.
        foreach (IDisposable owned in Enumerable.Reverse(_owned)) owned.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    T Own<T>(T owned) where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// The name gives each process its own data and cache folder, so the two share no stored state.
    /// Both are pointed at the same account service, where the phone finds the route of the
    /// glasses.
    /// </summary>
    QeloProcess.Running Start(string name, int port, params string[] args)
    {
        // Scheme, host and port without a trailing slash; the issuer setting adds its own.
        string cloud = fixture.Cloud.BaseAddress.GetLeftPart(UriPartial.Authority);
        return Own(QeloProcess.Start([
            "--headless", "--data-dir", Path.Combine(_folder, name), "--cache-dir", Path.Combine(_folder, name + "-cache"),
            "--setting", "WebServerPort=" + port, "--setting", "LogLevel=1", "--setting", "EnableDeviceLogging=True",
            "--setting", "CognitoDomain=" + cloud, "--setting", "CognitoIssuer=" + cloud + "/", "--setting", "identityPoolUrl=" + cloud,
            "--setting", "AwsGatewayUrl=" + cloud, "--setting", "LinkDevicesUrl=" + cloud, .. args]));
    }

    /// <summary>A client of a server's API from its own address, with the key the server gives its own pages, and the server's event stream.</summary>
    async Task<(SigningClient Client, SseReader Stream)> OwnPageAsync(string address, CancellationToken cancel)
    {
        // The client connects from the server's own address, because the server gives its key only
        // to a caller there.
        var from = IPAddress.Parse(new Uri(address).Host);
        SigningClient client = Own(new SigningClient(new Uri(address), [], from));
        // The process may still be starting, so a failed request counts as not yet and is tried
        // again. This also covers an error status, for which GetStringAsync throws the same
        // exception.
        string answer = await Until(async () => { try { return await client.Http.GetStringAsync("/getkey", cancel); } catch (HttpRequestException) { return null; } }, "the key of " + address);
        client.Key = Convert.FromBase64String(JsonDocument.Parse(answer).RootElement.GetProperty("key").GetString()!);
        SseReader stream = Own(await client.OpenStreamAsync("test-" + Guid.NewGuid().ToString("N")[..8], cancel));
        // Posted only once the stream is open, so that the state events it brings have a reader.
        using (await client.SendAsync(client.Signed(HttpMethod.Post, "/pumpstate")))
        {
        }
        return (client, stream);
    }

    /// <summary>
    /// Polls every 50 ms until the result is not null. The limit is checked between tries, so it
    /// does not cut short a call that hangs. Use it with reference types: for a value type the
    /// first result would already count as found.
    /// </summary>
    static async Task<T> Until<T>(Func<Task<T?>> value, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (await value() is { } found) return found;
            if (clock.Elapsed > Limit) Assert.Fail("not reached in " + Limit + ": " + what);
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Events that do not match are read and lost. Waits on one stream must therefore be written in
    /// the order in which the events arrive.
    /// </summary>
    static async Task<SseEvent> NextAsync(SseReader stream, Func<SseEvent, bool> wanted, CancellationToken cancel)
    {
        while (await stream.NextAsync(cancel) is { } e)
            if (wanted(e)) return e;
        throw new InvalidOperationException("the stream ended");
    }

    /// <summary>
    /// Throws when the event has no Val, so callers test IsPairing first.
    /// </summary>
    static JsonElement Pairing(SseEvent e) => JsonDocument.Parse(e.Data).RootElement.GetProperty("Val");

    static bool IsPairing(SseEvent e) => e.Type == "State" && e.Data.Contains("\"Key\":\"Pairing\"", StringComparison.Ordinal);

    [Fact]
    public async Task The_phone_pairs_with_the_code_the_glasses_show_and_its_page_moves_to_them_while_a_wrong_code_fails()
    {
        using var cancel = new CancellationTokenSource(Limit * 2);
        JsonElement reply = await fixture.Cloud.SignInAsync();
        // Handed to the phone as a setting, so that it starts already signed in.
        string tokens = new Types.AuthTokenGroup
        {
            Id = reply.GetProperty("id_token").GetString()!, Access = reply.GetProperty("access_token").GetString()!,
            Refresh = reply.GetProperty("refresh_token").GetString()!, Expires = DateTime.UtcNow.AddHours(1),
        }.ToString();
        int port = LoopbackPort.Free();
        string glassesAddress = "http://127.0.0.2:" + port + "/", phoneAddress = "http://127.0.0.1:" + port + "/";
        QeloProcess.Running glasses = Start("glasses", port, "--device-model", "RayNeo X2",
            "--setting", "WebServerAddress=127.0.0.2", "--setting", "LocalIPv4Override=127.0.0.2");
        QeloProcess.Running phone = Start("phone", port, "--setting", "AwsAuth=" + tokens);

        var (_, glassesStream) = await OwnPageAsync(glassesAddress, cancel.Token);
        var (phoneClient, phoneStream) = await OwnPageAsync(phoneAddress, cancel.Token);
        // The length test passes over states pushed before a code exists, whose LocalCode is
        // empty.
        SseEvent shown = await NextAsync(glassesStream, e => IsPairing(e) && Pairing(e).GetProperty("LocalCode").GetString() is { Length: 6 }, cancel.Token);
        string code = Pairing(shown).GetProperty("LocalCode").GetString()!;

        // The answer is thrown away unchecked; the events that follow tell how the pairing went.
        using (await phoneClient.SendAsync(phoneClient.SignedPost("/pairdevice", JsonSerializer.Serialize(new { routeKey = "", pairCode = code }))))
        {
        }
        SseEvent moved = await NextAsync(phoneStream, e => e.Type == "Relocate", cancel.Token);
        _ = await NextAsync(glassesStream, e => IsPairing(e) && Pairing(e).GetProperty("LocalStatus").GetString() == "success"
            && Pairing(e).GetProperty("LocalCode").GetString() == code, cancel.Token);
        // Has gives a bool, which is turned into a non-null or null result because that is what
        // Until looks for.
        await Until(() => Task.FromResult(glasses.Has("qelo AppState LoadScene load (RayneoScene)") ? "" : null), "the glasses' captions scene");

        // A well-formed code that no device has shown, so the pairing fails for want of a route.
        // Matching on OtherCode keeps states of the first pairing from being taken for this
        // failure.
        using (await phoneClient.SendAsync(phoneClient.SignedPost("/pairdevice", """{"routeKey":"","pairCode":"ZZZZZZ"}""")))
        {
        }
        _ = await NextAsync(phoneStream, e => IsPairing(e) && Pairing(e).GetProperty("OtherCode").GetString() == "ZZZZZZ"
            && Pairing(e).GetProperty("OtherStatus").GetString() == "failure", cancel.Token);

        Assert.StartsWith(glassesAddress + "?qhostLocal=" + Uri.EscapeDataString(phoneAddress.TrimEnd('/')),
            JsonDocument.Parse(moved.Data).RootElement.GetProperty("Url").GetString(), StringComparison.Ordinal);
        Assert.True(phone.Has("qelo PairManager PairGetToken done 7 " + glassesAddress + " 204"));
        // Exactly one, so the wrong code never got as far as a completed call to a device.
        Assert.Equal(1, phone.Lines.Count(l => l.Contains("qelo PairManager PairGetToken done", StringComparison.Ordinal)));
        // Checked last, when both pairings have had their chance to log the code on either side.
        Assert.DoesNotContain(phone.Lines.Concat(glasses.Lines), l => l.Contains(code, StringComparison.Ordinal));
    }
}
