using System.Globalization;
using System.Text;
using System.Text.Json;
using Assets.Types.HTTP;
using Qelo.Platform.Web;
using Types;
using Util;

namespace Qelo;

// Settings, state by name and permissions. No value of a secret setting reaches a log line.
public sealed partial class Handlers
{
    /// <summary>The body of "/getstate".</summary>
    public record struct GetStateKey
    {
        public string? key { get; set; }
    }

    /// <summary>The setting as the settings UI shows it, or null; a secret comes without its value.</summary>
    public static async Task GetSetting(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<GetSettingRequest>(context, log, "GetSetting", required: false).ConfigureAwait(false) is not { } request) return;
        WebServer.WriteResult(context, Settings.GetSettingUx(request.Name ?? ""));
    }

    /// <summary>Applies and stores every setting of the list, in order; a record that fails is skipped.</summary>
    public static async Task UpdateSettings(IHttpContext context, Logger log, DataService db)
    {
        var line = new StringBuilder("Handler.UpdateSettings");
        if (NoBody(context))
        {
            AnswerNoBody(context);
            log.T?.Log(line.Append(" failure empty body").ToString());
            return;
        }
        List<Setting>? settings = DecodeList(await CryptoHelper.ReadPayloadAsync(context).ConfigureAwait(false));
        if (settings is null)
        {
            log.T?.Log(line.Append(" failure deserialize content").ToString());
            throw new BadRequestException(400, "UpdateSettings failure the decoded list is null");
        }
        if (AppState.EnableLogging && AppState.LogVerbose)
        {
            var debug = new StringBuilder("Handler.UpdateSettings debug")
                .Append(CultureInfo.InvariantCulture, $" request({context.Request.HttpMethod}) Url({context.Request.Url}) Length({context.Request.ContentLength64})")
                .Append("\n% Name Value");
            foreach (Setting setting in settings)
                debug.Append("\n- (").Append(setting.Name).Append(") (").Append(IsSecret(setting.Name) ? "" : setting.Value).Append(')');
            log.T?.Log(debug.ToString());
        }
        Settings.UpdateSettings(settings);
        WebServer.WriteResult(context, true);
        log.T?.Log(line.Append(" success").ToString());
    }

    static List<Setting>? DecodeList(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<List<Setting>>(text, WebJson.Options);
        }
        catch (JsonException e)
        {
            throw new BadRequestException(400, "fail body: no list of settings (" + e.Message + ")", e);
        }
    }

    /// <summary>{"key", "val"} for a member the web UI may read; any other name, a secret too, answers 404.</summary>
    public void GetState(IHttpContext context)
    {
        string key = "";
        try
        {
            key = Read<GetStateKey>(context).key ?? "";
            if (AppState.GetState(key) is not { } value)
            {
                _log.W?.Log("fail GetState (" + key + ") null");
                WebServer.WriteResponseFail(context, 404, null);
                return;
            }
            string text = string.Format(CultureInfo.InvariantCulture, "{0}", value);
            // The device lists carry pair codes, which never reach a log line either.
            bool quiet = IsSecret(key) || key == nameof(AppState.MeshDevices);
            _log.D?.Log("done GetState (" + key + ") (" + (quiet ? "" : text) + ")");
            WebServer.WriteResult(context, new Dictionary<string, string> { ["key"] = key, ["val"] = text });
        }
        catch (Exception e)
        {
            _log.W?.Log("fail GetState (" + key + ") ex(" + e.Message + ")");
            WebServer.WriteResponseFail(context, 404, null);
        }
    }

    /// <summary>Applies and stores one setting, a secret one too (the page sets the completion key).</summary>
    public void SetState(IHttpContext context)
    {
        string body = "";
        SetStateRequest request = default;
        try
        {
            try
            {
                body = CryptoHelper.ReadPayload(context);
            }
            catch (Exception e) when (e is BadRequestException or IOException)
            {
                body = "";
            }
            request = Decode<SetStateRequest>(body);
            string? value = NetifyBoolean(request.Value);
            string? old = Settings.GetSettingUx(request.Key ?? "")?.Value;
            _db.UpdateSetting(request.Key ?? throw new BadRequestException(400, "fail body: no Key"), value ?? throw new BadRequestException(400, "fail body: no Value"));
            WebServer.WriteResponseDone(context);
            bool secret = IsSecret(request.Key);
            _log.D?.Log("done SetState o(" + (secret ? "" : old) + ") k(" + request.Key + ") v(" + (secret ? "" : value) + ") j(" + (secret ? "" : body) + ")");
        }
        catch (Exception e)
        {
            // A body that did not decode may still carry a secret: it is shown only once its key is known.
            _log.W?.Log("fail SetState (" + (request.Key is null || IsSecret(request.Key) ? "" : body) + ") ex(" + e.Message + ")");
            WebServer.WriteResponseFail(context, 404, null);
        }
    }

    /// <summary>Asks for one permission on the main thread; the outcome reaches the page as "PermissionsStatus".</summary>
    public async Task RequestPermission(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<PermissionRequest>(context, log, "RequestPermission", required: false).ConfigureAwait(false) is not { } request) return;
        _server.AddMain("reqperms", () =>
        {
            try
            {
                Permissions.RequestPermission(request.Permission ?? "");
            }
            catch (KeyNotFoundException e)
            {
                throw new BadRequestException(400, "fail RequestPermission no permission (" + request.Permission + ")", e);
            }
            WebServer.WriteResponseDone(context);
        }, context);
    }

    static bool IsSecret(string? name) => name is not null && Settings.GetSetting(name) is { } setting && (setting.Bits & 2) != 0;
}
