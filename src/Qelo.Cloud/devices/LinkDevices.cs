using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.Cloud.Devices;

/// <summary>
/// The link-device endpoint "/linkDevices?verb=...": a showing device uploads its route per pair
/// code, an entering device fetches it and deposits its tokens under the same code, and known
/// devices keep a route under a hold key. Each get answers the last record set under its name.
/// Records live in memory only: a code's for 15 minutes (codes rotate every minute and are
/// dropped after 14), a hold key's for a day (it is uploaded again with every new code).
/// </summary>
public sealed class LinkDevices
{
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxRecords = 10_000;
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan ValueLifetime = TimeSpan.FromDays(1);

    sealed record Verb(string Kind, string NameParameter, bool Upload, TimeSpan Lifetime);

    static readonly Dictionary<string, Verb> Verbs = new(StringComparer.Ordinal)
    {
        ["setroute"] = new("route", "code", true, CodeLifetime),
        ["getroute"] = new("route", "code", false, CodeLifetime),
        ["settoken"] = new("token", "code", true, CodeLifetime),
        ["gettoken"] = new("token", "code", false, CodeLifetime),
        ["setvalue"] = new("value", "key", true, ValueLifetime),
        ["getvalue"] = new("value", "key", false, ValueLifetime),
    };

    sealed record Record(string Json, DateTimeOffset Expires);

    readonly ConcurrentDictionary<string, Record> _records = new(StringComparer.Ordinal);
    readonly TimeProvider _time;

    public LinkDevices(TimeProvider time) => _time = time;

    public static void Map(WebApplication app) => app.MapMethods("/linkDevices", [HttpMethods.Get, HttpMethods.Post],
        (HttpContext context, LinkDevices devices) => devices.Handle(context));

    async Task<IResult> Handle(HttpContext context)
    {
        HttpRequest request = context.Request;
        if (!Verbs.TryGetValue(request.Query["verb"].ToString(), out Verb? verb)) return Refuse(400, "unknown verb");
        if (HttpMethods.IsPost(request.Method) != verb.Upload) return Refuse(405, "wrong method for the verb");
        string name = request.Query[verb.NameParameter].ToString();
        if (!IsName(name)) return Refuse(400, verb.NameParameter + " missing or malformed");
        string slot = verb.Kind + ":" + name;
        DateTimeOffset now = _time.GetUtcNow();

        if (!verb.Upload)
        {
            return _records.TryGetValue(slot, out Record? found) && found.Expires > now
                ? Results.Text(found.Json, "application/json", Encoding.UTF8)
                : Refuse(404, "nothing stored under that " + verb.NameParameter);
        }

        if (await ReadObjectAsync(request, context.RequestAborted).ConfigureAwait(false) is not { } json)
            return Refuse(400, "the body is not a JSON object of at most " + MaxBodyBytes + " bytes");
        if (!_records.ContainsKey(slot) && _records.Count >= MaxRecords)
        {
            foreach (var (key, record) in _records)
                if (record.Expires <= now) _records.TryRemove(key, out _);
            if (_records.Count >= MaxRecords) return Refuse(503, "too many records");
        }
        _records[slot] = new Record(json, now + verb.Lifetime);
        return Results.Text("{}", "application/json", Encoding.UTF8);
    }

    // Codes are short texts of letters and digits; hold keys are Base64 ("+", "/" and "=" too).
    static bool IsName(string name) =>
        name.Length is > 0 and <= 128 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '+' or '/' or '=');

    static async Task<string?> ReadObjectAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength > MaxBodyBytes) return null;
        var buffer = new MemoryStream();
        byte[] chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(buffer.ToArray());
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.GetRawText() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static IResult Refuse(int status, string reason) =>
        Results.Text(JsonSerializer.Serialize(new { message = reason }), "application/json", Encoding.UTF8, status);
}
