using System.Globalization;
using Qelo.Util;

namespace Qelo;

/// <summary>
/// Keeps one short-lived service token fresh: asks the maker's account API for it with a signed
/// request, keeps the answer, and asks again once the token is older than its expiry or the
/// region changed. Every call returns at once: it starts a request, looks whether the running one
/// has finished, or answers the token it holds. Called from one thread, the owner's fixed step.
/// </summary>
public sealed class TokenTask
{
    const string Path = "/getAccessToken";
    const string GatewayService = "execute-api";
    const string GatewayRegion = "eu-west-2";

    readonly Logger _log;
    DateTime _last = DateTime.MinValue;
    readonly TimeSpan _delay;
    readonly TimeSpan _expire;
    string _region = "";
    readonly string _service;
    readonly string _provider;
    bool _dirty;
    bool _start;
    readonly AwsQuery _awsQuery;
    Task<HttpResponseMessage>? _get;
    Task<string>? _read;
    string _token = "";
    readonly HttpClient _http;
    readonly Func<DateTime> _now;

    public TokenTask(string service, string provider, int delaySec, int expireMin, HttpClient? http = null, Func<DateTime>? now = null)
    {
        _service = service;
        _provider = provider;
        _log = new Logger("gettoken." + service + "." + provider);
        _delay = TimeSpan.FromSeconds(delaySec);
        _expire = TimeSpan.FromMinutes(expireMin);
        _http = http ?? App.The.HttpClient;
        _now = now ?? (() => Time.Now);
        _awsQuery = new AwsQuery(_now);
    }

    public void Start(bool value) => _start = value;

    /// <summary>A request or its body read is running.</summary>
    internal bool InFlight => _get != null;

    public void SetRegion(string region)
    {
        if (region == _region) return;
        _region = region;
        _dirty = true;
    }

    /// <summary>The token held, empty while stopped or before one has been fetched.</summary>
    public string Token
    {
        get
        {
            if (!_start)
            {
                _token = "";
                return _token;
            }
            DateTime now = _now();
            if (_get != null) Check(now);
            else Create(now);
            return _token;
        }
    }

    /// <summary>Starts a request when the token is missing or old, paced by the retry delay.</summary>
    public void Create(DateTime now)
    {
        if (_get != null) return;
        bool held = _token.Length > 0 && !_dirty;
        if (held && now <= _last + _expire) return;
        if (!held && now < _last + _delay) return;
        _dirty = false;
        string query = "&region=" + Uri.EscapeDataString(_region) + "&provider=" + Uri.EscapeDataString(_provider)
            + "&service=" + Uri.EscapeDataString(_service);
        if (_awsQuery.MakeSignedRequest(Path, query, "GET", GatewayService, GatewayRegion) is { } url)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, url);
            var auth = AppState.AwsAuth;
            request.Headers.TryAddWithoutValidation("access_token", auth?.Access ?? "");
            request.Headers.TryAddWithoutValidation("id_token", auth?.Id ?? "");
            request.Headers.TryAddWithoutValidation("session_id", AppState.SessionId.ToString());
            _log.D?.Log("send " + MiscUtil.T(_last) + " " + MiscUtil.T(now));
            _get = SendAsync(request);
        }
        _last = now;
    }

    /// <summary>Takes the answer of the running request once it and its body have arrived.</summary>
    public void Check(DateTime now)
    {
        if (_get is not { } get) return;
        string times = MiscUtil.T(_last) + " " + MiscUtil.T(now) + " "
            + (now - _last).TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + "s";
        if (!get.IsCompleted)
        {
            _log.T?.Log("wait recv " + times);
            return;
        }
        if (!get.IsCompletedSuccessfully)
        {
            Fail(get.Exception, times);
            return;
        }
        HttpResponseMessage response = get.Result;
        if (_read is null)
        {
            if (!response.IsSuccessStatusCode)
            {
                _log.W?.Log("fail recv " + response.ReasonPhrase + " " + times);
                Drop();
                return;
            }
            _read = response.Content.ReadAsStringAsync();
        }
        if (!_read.IsCompleted)
        {
            _log.T?.Log("wait read " + times);
            return;
        }
        if (!_read.IsCompletedSuccessfully)
        {
            Fail(_read.Exception, times);
            return;
        }
        // Services answer the token with a line break after it, which no header may carry.
        _token = _read.Result.Trim();
        _log.D?.Log("done " + times);
        Drop();
    }

    void Fail(AggregateException? failure, string times)
    {
        _token = "";
        foreach (Exception ex in failure?.InnerExceptions ?? [])
            _log.E?.Log("fail read " + times + " " + ex.Message);
        Drop();
    }

    // Forgets the request and releases its response, whatever state it ended in.
    void Drop()
    {
        if (_get is { IsCompletedSuccessfully: true } get) get.Result.Dispose();
        _get = null;
        _read = null;
    }

    async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request)
    {
        using (request)
            return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
    }
}
