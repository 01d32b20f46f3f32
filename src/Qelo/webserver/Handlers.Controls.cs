using Qelo.Util;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Assets.Types.HTTP;
using Qelo.Platform.Web;

namespace Qelo;

// Scenes, the glasses' caption controls, pairing, the assistant and the page's own log lines.
public sealed partial class Handlers
{
    const string TrackpadAltered = "Trackpad state has been successfully altered";

    /// <summary>How long the assistant waits for the completion service.</summary>
    public static readonly TimeSpan GptTimeout = TimeSpan.FromSeconds(20);

    /// <summary>A main-thread action: the scene becomes the one the duty loop keeps, and loads.</summary>
    public static void LoadScene(IHttpContext context, Logger log, string scene)
    {
        log.T?.Log("LoadScene " + scene);
        AppState.NormalScene = scene;
        AppState.LoadScene();
        sendLoadResponse(context, scene, true);
    }

    static void sendLoadResponse(IHttpContext context, string scene, bool success) =>
        WebServer.WriteResult(context, new GeneralResponse { Success = success, Description = "LoadScene " + scene });

    public static async Task ToggleTrackPad(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<ToggleTrackPadRequest>(context, log, "ToggleTrackPad", verbose: false).ConfigureAwait(false) is not { } request) return;
        if (!Enum.IsDefined(request.State))
            throw new BadRequestException(400, "fail body: State is neither disable (0) nor enable (1)");
        AppState.TheWebViewer?.ToggleTrackPad(request.State);
        WebServer.WriteResult(context, new GeneralResponse { Success = true, Description = TrackpadAltered });
    }

    /// <summary>A depth that is no finite number is refused (400) and the old depth stays.</summary>
    public void ArChangeDepth(IHttpContext context)
    {
        _server.Log.T?.Log("ArChangeDepth called");
        if (NoBody(context))
        {
            AnswerNoBody(context);
            return;
        }
        JsonNode? depth = ReadObject(context)["depth"];
        AppState.ArTargetDepth = FiniteFloat(depth) ?? throw new BadRequestException(400, "fail body: depth is no finite number");
        _server.Log.W?.Log("ArChangeDepth depth(" + depth?.ToJsonString() + ")");
        WebServer.WriteResult(context, new GeneralResponse { Success = true, Description = TrackpadAltered });
    }

    // A number, or a number written as text; null for anything else and for values a float cannot hold.
    static float? FiniteFloat(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        double number;
        if (value.GetValueKind() == JsonValueKind.Number) number = value.GetValue<double>();
        else if (!value.TryGetValue(out string? text) || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return null;
        float single = (float)number;
        return float.IsFinite(single) ? single : null;
    }

    /// <summary>Exactly {"pinned":true} pins the captions; any other body lets them follow the head.</summary>
    public void ArTogglePinned(IHttpContext context)
    {
        _server.Log.T?.Log("TogglePinned called");
        if (NoBody(context))
        {
            AnswerNoBody(context);
            return;
        }
        string body = CryptoHelper.ReadPayload(context);
        AppState.FollowHead = body != """{"pinned":true}""";
        _server.Log.W?.Log("TogglePinned json(" + body + ")");
        WebServer.WriteResult(context, new GeneralResponse { Success = true, Description = TrackpadAltered });
    }

    /// <summary>
    /// The phone's side of pairing: hands the Wi-Fi details to the device of the route key over
    /// Bluetooth LE (a tracked task that does nothing while the phone is not scanning) and pairs
    /// with it once it shows up.
    /// </summary>
    public void PairDevice(IHttpContext context)
    {
        try
        {
            JsonObject body = ReadObject(context);
            string? routeKey = Text(body, "routeKey");
            string? pairCode = Text(body, "pairCode");
            string? wifiName = Text(body, "wifiName");
            string? wifiPass = Text(body, "wifiPass");
            _server.AddTask("PairDevice.SendWifi", () => Mesh.WifiBroadcast.Shared.CheckSendRequests(routeKey ?? "", pairCode ?? "", wifiName ?? "", wifiPass ?? ""));
            if (AppState.ThePairManager is not { } pairing) throw new InvalidOperationException("no pair manager");
            pairing.DelayPairDevice(routeKey, pairCode);
            WebServer.WriteResponseDone(context);
        }
        catch (Exception e)
        {
            _log.W?.Log("fail PairDevice " + e.Message);
            WebServer.WriteResponseFail(context, 404, null);
        }
    }

    /// <summary>GET "/unpair": refused while not paired; else unpaired one step later, and the page sent to the local web UI.</summary>
    public void UnpairDevice(IHttpContext context)
    {
        if (AppState.ThePairManager is not { Paired: true })
        {
            WebServer.WriteResponseFail(context, 404, null);
            return;
        }
        _server.AddMain("unpair", () =>
        {
            AppState.ThePairManager?.UnpairDevice();
            WebServer.WriteResponseDone(context);
            if (AppState.ShowWebViewer) AppState.TheWebViewer?.Load();
            else _server.PushRelocate(AppState.WebViewUrl);
        }, context);
    }

    /// <summary>Forgets a known device; "*" forgets them all.</summary>
    public void ForgetDevice(IHttpContext context)
    {
        try
        {
            string? routeKey = Text(ReadObject(context), "routeKey");
            AppState.ThePairManager?.ForgetDevice(routeKey);
            WebServer.WriteResponseDone(context);
        }
        catch (Exception e)
        {
            _log.W?.Log("fail ForgetDevice " + e.Message);
            WebServer.WriteResponseFail(context, 404, null);
        }
    }

    /// <summary>
    /// The assistant: {"command":"ask","prompt":...} answers {"response": text}. A tracked task, so
    /// the steps go on while the service thinks; every call asks with its own key and question.
    /// </summary>
    public Task Gpt(IHttpContext context)
    {
        if (NoBody(context))
        {
            WebServer.WriteResponseFail(context, 404, null);
            return Task.CompletedTask;
        }
        JsonObject body = ReadObject(context);
        return Text(body, "command") == "ask" ? GptDoAsk(context, body) : GptDoUnknown(context, body);
    }

    async Task GptDoAsk(IHttpContext context, JsonObject body)
    {
        string? prompt = Text(body, "prompt");
        if (string.IsNullOrEmpty(prompt))
        {
            _log.W?.Log("Gpt fail empty arg " + body.ToJsonString());
            WebServer.WriteResponseFail(context, 404, null);
            return;
        }
        string key = AppState.GetOpenAiGptKey();
        if (key.Length == 0)
        {
            _log.I?.Log("Gpt info no key");
            WebServer.WriteResponse(context, WebServer.JsonContentEmpty, 401, JsonType, false, true);
            return;
        }
        if (Completions is not { } service)
        {
            _log.W?.Log("Gpt fail no completion service");
            WebServer.WriteResponse(context, WebServer.JsonContentEmpty, 500, JsonType, false, true);
            return;
        }
        using var timeout = new CancellationTokenSource(GptTimeout, _server.Clock);
        try
        {
            string answer = await service.AskAsync(key, prompt, timeout.Token).ConfigureAwait(false);
            WebServer.WriteResult(context, new Dictionary<string, string> { ["response"] = answer });
        }
        catch (Exception e) when (e is HttpRequestException or GptWebException || (e is OperationCanceledException && timeout.IsCancellationRequested))
        {
            string status = e switch
            {
                HttpRequestException web => web.StatusCode?.ToString() ?? web.HttpRequestError.ToString(),
                GptWebException gpt => gpt.Status,
                _ => "Timeout",
            };
            _log.W?.Log("/gpt failure WebException " + status + " (" + e.Message + ")");
            bool refused = e is HttpRequestException { StatusCode: System.Net.HttpStatusCode.Unauthorized }
                or GptWebException { StatusCode: 401 }
                || ("/" + e).Contains("401", StringComparison.Ordinal);
            WebServer.WriteResponse(context, WebServer.JsonContentEmpty, refused ? 401 : 500, JsonType, false, true);
        }
        catch (Exception e)
        {
            _log.E?.Log("/gpt failure Exception (" + e.Message + ")");
            WebServer.WriteResponseFail(context, 404, null);
        }
    }

    Task GptDoUnknown(IHttpContext context, JsonObject body)
    {
        _log.W?.Log("Gpt fail unknown " + body.ToJsonString());
        WebServer.WriteResponseFail(context, 404, null);
        return Task.CompletedTask;
    }

    /// <summary>The page's own log line, answered plain: no cross-origin, content-type or encryption headers.</summary>
    public void Logger(IHttpContext context)
    {
        if (NoBody(context))
        {
            WebServer.WriteResponseBare(context, Encoding.UTF8.GetBytes(WebJson.Write(new Response { Code = 400, Text = "No Body Provided" })), 400);
            return;
        }
        string body = CryptoHelper.ReadPayload(context);
        _log.T?.Log("Logger " + JsonSerializer.Serialize(body, WebJson.Options));
        WebServer.WriteResponseBare(context, Encoding.UTF8.GetBytes(WebJson.Write(new Response { Code = 200, Text = "success" })), 200);
    }

    static JsonObject ReadObject(IHttpContext context)
    {
        string text = CryptoHelper.ReadPayload(context);
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new BadRequestException(400, "fail body: no JSON object");
        }
        catch (JsonException e)
        {
            throw new BadRequestException(400, "fail body: no JSON object (" + e.Message + ")", e);
        }
    }

    // A member as text: a string as it is, any other value as its JSON text; null when missing.
    static string? Text(JsonObject body, string name) => body[name] switch
    {
        null => null,
        JsonValue value when value.TryGetValue(out string? text) => text,
        JsonNode node => node.ToJsonString(),
    };
}
