using System.Net;
using System.Text;
using Nolvar.Client;
using Qelo.FakeCloud;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class NolvarClientTests
{
    static readonly LogMessage Entry = new("Tag", "qelo Tag hello", new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc),
        "1.0", "<not logged in>", Guid.Empty, "<not logged in>", Guid.NewGuid(), "device");

    [Fact]
    public async Task A_batch_is_signed_for_its_length_and_date_and_accepted()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        var client = new NolvarClient();
        client.Pause(false);

        Assert.Equal(new Uri(fake.BaseAddress, "/api/logs?api-version=2016-04-01").ToString(), client.RequestBaseUrl);
        Assert.True(await client.SendLogEntries([Entry, Entry with { Message = "qelo Tag hällo" }]));

        Assert.Empty(fake.Rejections);
        Assert.Equal(1, fake.SignatureRequests);
        Assert.Equal(2, Json<List<LogMessage>>.Decode(Assert.Single(fake.Batches))!.Count);
    }

    [Fact]
    public async Task Nothing_is_sent_while_paused_offline_or_without_a_client()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        var client = new NolvarClient();

        Assert.False(await client.SendLogEntries([Entry]));
        client.Pause(false);
        AppState.IsOnline = false;
        Assert.False(await client.SendLogEntries([Entry]));
        AppState.IsOnline = true;
        Logger.HttpClient = null;
        Assert.False(await client.SendLogEntries([Entry]));

        Assert.Equal(0, fake.SignatureRequests + fake.IngestionRequests);
    }

    [Fact]
    public async Task An_absent_or_empty_batch_needs_no_request()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        var client = new NolvarClient();
        client.Pause(false);

        Assert.True(await client.SendLogEntries(null));
        Assert.True(await client.SendLogEntries([]));
        Assert.Equal(0, fake.SignatureRequests);
    }

    [Fact]
    public async Task The_signature_is_empty_offline_or_when_the_service_fails()
    {
        using var scope = new LoggingScope();
        await using var fake = await FakeLogService.StartAsync();
        using var http = LoggingScope.ConnectTo(fake.BaseAddress);
        var client = new NolvarClient();
        string date = DateTime.UtcNow.ToString("r");

        Assert.StartsWith("SharedKey ", await client.GetAuthSignature("[]", date));
        fake.SignatureAvailable = false;
        Assert.Equal("", await client.GetAuthSignature("[]", date));
        Assert.Contains("NolvarClient fail signature (status 503)", scope.Lines);
        AppState.IsOnline = false;
        Assert.Equal("", await client.GetAuthSignature("[]", date));
    }

    [Fact]
    public async Task The_fake_collector_refuses_a_body_its_signature_was_not_made_for()
    {
        await using var fake = await FakeLogService.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        string date = DateTime.UtcNow.ToString("r");
        string signature = await http.GetStringAsync(new Uri(fake.BaseAddress, "/api/GetAuthSignature?length=2&date=" + Uri.EscapeDataString(date)));
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(fake.BaseAddress, "/api/logs?api-version=2016-04-01"))
        {
            Content = new StringContent("[{}]", Encoding.UTF8, "application/json"),
        };
        request.Content.Headers.ContentType!.CharSet = null;
        request.Headers.TryAddWithoutValidation("Authorization", signature);
        request.Headers.Add("Log-Type", "batch");
        request.Headers.Add("x-ms-date", date);
        request.Headers.TryAddWithoutValidation("time-generated-field", "");

        using HttpResponseMessage response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(["signature does not match the body length and date"], fake.Rejections);
    }
}
