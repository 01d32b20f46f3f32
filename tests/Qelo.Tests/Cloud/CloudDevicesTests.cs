/*
 * Exercises the linkDevices endpoint over HTTP: storing and reading records, refusing malformed
 * requests and letting records expire. Those tests share one running service and its adjustable
 * clock through the class fixture, so they use fresh random ids where they store something, and
 * the clock is put back after each test. The last test starts its own two services in turn on one
 * temporary folder, to check file modes and that tokens from the first still work on the second.
 */
using System.Net;
using System.Text;

namespace Qelo.Tests.Cloud;

/// <summary>The link-device endpoint and the service's private folder.</summary>
public sealed class CloudDevicesTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IDisposable
{
    readonly LocalCloud _cloud = fixture.Cloud;

    /// <summary>
    /// The fixture outlives a single test, so an offset left behind would age the records and
    /// tokens of the tests that follow.
    /// </summary>
    public void Dispose() => fixture.Time.Offset = TimeSpan.Zero;

    async Task<(HttpStatusCode Status, string Body)> CallAsync(string query, string? body = null)
    {
        var address = new Uri(_cloud.BaseAddress, "linkDevices?" + query);
        using HttpResponseMessage answer = body is null
            ? await _cloud.Browser.GetAsync(address)
            : await _cloud.Browser.PostAsync(address, new StringContent(body, Encoding.UTF8, "application/json"));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("route", "code")]
    [InlineData("token", "code")]
    [InlineData("value", "key")]
    public async Task A_get_answers_the_last_record_set_under_its_name_and_nothing_under_another(string kind, string name)
    {
        // A new id for each run keeps records of other tests in the shared service from answering
        // here.
        string id = Guid.NewGuid().ToString("N")[..6].ToUpperInvariant();
        await CallAsync("verb=set" + kind + "&" + name + "=" + id, "{\"n\":1}");
        // The second set under the same name replaces the first, so the get below must return n as
        // 2, not 1.
        var (set, _) = await CallAsync("verb=set" + kind + "&" + name + "=" + id, "{\"n\":2}");
        var (got, body) = await CallAsync("verb=get" + kind + "&" + name + "=" + id);
        // Asks for the same id under a different kind: a token for the route case, a route for the
        // other two. NotFound shows that kinds do not share records.
        var (other, _) = await CallAsync("verb=get" + (kind == "route" ? "token" : "route") + "&code=" + id);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.NotFound], [set, got, other]);
        Assert.Equal("{\"n\":2}", body);
    }

    [Theory]
    [InlineData("verb=drop&code=AB", null, HttpStatusCode.BadRequest)]
    [InlineData("verb=getroute&code=", null, HttpStatusCode.BadRequest)]
    [InlineData("verb=getroute&code=..%2Fetc", null, HttpStatusCode.BadRequest)]
    [InlineData("verb=getroute&key=AB", null, HttpStatusCode.BadRequest)]
    [InlineData("verb=setroute&code=AB", null, HttpStatusCode.MethodNotAllowed)]
    [InlineData("verb=getroute&code=AB", "{}", HttpStatusCode.MethodNotAllowed)]
    [InlineData("verb=setroute&code=AB", "[1]", HttpStatusCode.BadRequest)]
    [InlineData("verb=setroute&code=AB", "not json", HttpStatusCode.BadRequest)]
    [InlineData("verb=setroute&code=AB", "big", HttpStatusCode.BadRequest)]
    public async Task Malformed_requests_are_refused(string query, string? body, HttpStatusCode expected)
    {
        // Attribute arguments must be constants, so "big" stands for a body built here. It is
        // valid JSON of eight bytes more than MaxBodyBytes, which leaves size as the only reason
        // to refuse it.
        if (body == "big") body = "{\"x\":\"" + new string('a', Qelo.Cloud.Devices.LinkDevices.MaxBodyBytes) + "\"}";
        var (status, _) = await CallAsync(query, body);

        Assert.Equal(expected, status);
    }

    [Theory]
    [InlineData("route", "code", 14, true)]
    [InlineData("route", "code", 16, false)]
    [InlineData("value", "key", 23 * 60, true)]
    [InlineData("value", "key", 25 * 60, false)]
    public async Task Records_of_a_code_live_a_quarter_hour_and_of_a_key_a_day(string kind, string name, int minutes, bool kept)
    {
        string id = Guid.NewGuid().ToString("N");
        await CallAsync("verb=set" + kind + "&" + name + "=" + id, "{}");
        // The record is stored before the clock moves, so it is the given number of minutes old
        // when read: 14 is inside the quarter hour, 16 is past it.
        fixture.Time.Offset = TimeSpan.FromMinutes(minutes);

        var (status, _) = await CallAsync("verb=get" + kind + "&" + name + "=" + id);

        Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.NotFound, status);
    }

    [Fact]
    public async Task The_data_folder_is_private_and_a_sign_in_outlives_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qelo-cloud-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            System.Text.Json.JsonElement tokens;
            int port;
            // The inner block disposes the first service before the second starts, which frees the
            // port and the folder for it.
            await using (LocalCloud first = await LocalCloud.StartAsync(folder: folder))
            {
                tokens = await first.SignInAsync();
                port = first.BaseAddress.Port;
            }
            // The same port gives the second service the same base address as the one that issued
            // the tokens.
            await using LocalCloud second = await LocalCloud.StartAsync(folder: folder, port: port);
            var check = (Qelo.Cloud.Account.TokenCheck)second.Host.Services.GetService(typeof(Qelo.Cloud.Account.TokenCheck))!;
            System.Text.Json.JsonElement refreshed = await second.TokenAsync(new()
            {
                ["grant_type"] = "refresh_token", ["client_id"] = "qelo-desktop", ["refresh_token"] = tokens.GetProperty("refresh_token").GetString()!,
            });

            // The folder must be mode 700 and the database and both key files 600, so other users
            // of the machine can neither list nor read them.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (string file in new[] { "accounts.db", "signing-key.pem", "sealing-key.bin" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, file)));
            Assert.NotNull(await check.IdTokenAsync(tokens.GetProperty("id_token").GetString()));
            Assert.True(refreshed.TryGetProperty("access_token", out _));
        }
        finally
        {
            // Runs after the second service is disposed, because that variable's scope ends with
            // the try block.
            Directory.Delete(folder, recursive: true);
        }
    }
}
