using System.Collections.Concurrent;
using Types;
using Util;

namespace Qelo;

/// <summary>
/// Pairs a code-showing device (glasses, or any device in responder mode) with a signed-in phone
/// that types the code. One class holds both roles; what calls it decides which one a device
/// plays: the duty loop and "/pairgettoken" on the showing side, the pairing routes of the web UI
/// on the entering side. It also keeps the known devices. Every operation returns at once; the
/// network work runs in tasks tracked by the web server. Pair codes, keys, tokens, hold keys and
/// route records never reach a log line.
/// </summary>
public sealed partial class PairManager : IPairManager
{
    /// <summary>A code's life: rotation period, route expiry and the known-device re-check period.</summary>
    public static readonly TimeSpan LifeTime = TimeSpan.FromMinutes(1);

    /// <summary>After this long without an accepted update both codes are dropped.</summary>
    public static readonly TimeSpan CacheTime = TimeSpan.FromMinutes(14);

    /// <summary>How soon a hold key whose look-up failed is asked again.</summary>
    public static readonly TimeSpan WaitTime = TimeSpan.FromSeconds(10);

    const int UpdateTries = 8;

    readonly Logger _log = new("PairManager");
    readonly TimeProvider _time;
    readonly CancellationTokenSource _stop = new();
    readonly PairState _pairState = new();
    readonly ConcurrentDictionary<string, DateTime> _checkKnownDevice = new(StringComparer.Ordinal);
    volatile CodeSlot _prev = new("");
    volatile CodeSlot _curr = new("");
    DateTime _lastTime = DateTime.MinValue;
    int _network;
    volatile bool _lockPairDevice;
    volatile bool _lockScanKnown;
    volatile string _remoteRoute = "";

    /// <summary>A pair code with whether its route and its hold record are uploaded.</summary>
    sealed class CodeSlot(string code)
    {
        public string Code { get; } = code;
        public volatile bool Sent;
        public volatile bool Hold;
    }

    public PairManager() : this(TimeProvider.System) { }

    /// <param name="time">the clock of the codes and of every wait</param>
    internal PairManager(TimeProvider time) => _time = time;

    /// <summary>The process's pair manager, made on first use.</summary>
    public static PairManager Shared => Shared<PairManager>.GetOrMake();

    /// <summary>The current pair code for index 0, the previous one for any other; empty when none.</summary>
    public string Code(int i = 0) => i == 0 ? _curr.Code : _prev.Code;

    /// <summary>Base address of the paired device's web server; empty while not paired.</summary>
    public string RemoteRoute
    {
        get => _remoteRoute;
        set => _remoteRoute = value ?? "";
    }

    public bool Paired => RemoteRoute.Length > 0;

    DateTime Now => _time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The showing side's periodic step: starts a known-device scan, then, once a code's life has
    /// passed, the network changed or when forced, drops stale codes, rotates the codes, uploads
    /// what is not uploaded (task "PairUpdate") and publishes this device.
    /// </summary>
    public void Update(bool force)
    {
        DateTime now = Now;
        int network = NetworkWatcher.Shared.Network;
        ScanKnown(now);
        if (now < _lastTime + LifeTime && network == _network && !force) return;
        if (now > _lastTime + CacheTime) DeleteCodes();
        if (now > _lastTime + LifeTime) RotateCodes();
        _lastTime = now;
        _network = network;
        AppState.TheWebServer?.AddTask("PairUpdate", () => DoUpdateRetry(UpdateTries));
        AppState.MeshDevicesLocal = [AppState.MeshDeviceInfo];
    }

    void DeleteCodes()
    {
        _prev = new CodeSlot("");
        _curr = new CodeSlot("");
    }

    // The outgoing code keeps its upload flags; its hold counts as sent once its route is, as the
    // new code's hold record replaces it anyway.
    void RotateCodes()
    {
        CodeSlot outgoing = _curr;
        outgoing.Hold = outgoing.Sent;
        _prev = outgoing;
        _curr = new CodeSlot(CryptoNonce.Chars6());
    }

    /// <summary>Uploads until done, at most <paramref name="tries"/> times, waiting 1, 2, 2, ... seconds between.</summary>
    async Task DoUpdateRetry(int tries)
    {
        var backoff = new Backoff(512, 2048);
        while (tries > 0)
        {
            try
            {
                await DoSetRoute().ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                _log.D?.Log("DoUpdateRetry wait (" + e.Message + ")");
                if (tries-- < 2)
                {
                    _log.W?.Log("DoUpdateRetry fail (" + e.Message + ")");
                    throw;
                }
            }
            await SleepAsync(backoff.More()).ConfigureAwait(false);
        }
    }

    // The previous and then the current code, each taken once: its route and hold results stay with
    // that code, so a rotation while an upload waits never marks the new code as sent; a code made
    // meanwhile is uploaded by the update that made it.
    async Task DoSetRoute()
    {
        try
        {
            if (!AppState.IsOnline)
            {
                await SleepAsync(1000).ConfigureAwait(false);
                if (!AppState.IsOnline) throw new InvalidOperationException("DoSetRoute fail offline");
            }
            CodeSlot prev = _prev;
            if (!prev.Sent) prev.Sent = await SendRoute(prev.Code).ConfigureAwait(false);
            if (!prev.Hold) prev.Hold = await SendHold(prev.Code).ConfigureAwait(false);
            CodeSlot curr = _curr;
            if (!curr.Sent) curr.Sent = await SendRoute(curr.Code).ConfigureAwait(false);
            if (!curr.Hold) curr.Hold = await SendHold(curr.Code).ConfigureAwait(false);
            if (!curr.Sent) throw new InvalidOperationException("DoSetRoute fail send current");
        }
        finally
        {
            _pairState.LocalCode = _curr.Code;
            PushState();
        }
    }

    Task<bool> SendRoute(string code) =>
        code.Length == 0 ? Task.FromResult(false) : UploadRoute("SendRoute", "setroute", "code", code, code);

    /// <summary>Uploads this device's route for the code under the name; the log lines begin with the operation's name.</summary>
    async Task<bool> UploadRoute(string operation, string verb, string parameter, string name, string code)
    {
        if (MakeRoute(code) is not { } route)
        {
            _log.D?.Log(operation + " warn LocalPathIPv4 null path");
            return false;
        }
        LinkDeviceClient.Answer answer = await LinkDeviceClient.PostAsync(verb, parameter, name, route.ToString()).ConfigureAwait(false);
        if (answer.Success)
        {
            _log.D?.Log(operation + " done " + answer.Status);
            return true;
        }
        _log.I?.Log(operation + " fail " + answer.Status + " r(" + answer.Reason + ") c(" + LinkDeviceClient.Echo(answer.Body) + ")");
        return false;
    }

    /// <summary>This device's route for the code: where its web server is and the key that signs requests to it; null without an IPv4 address.</summary>
    RouteInfo? MakeRoute(string code)
    {
        string? path = NetworkManager.Shared.State.LocalPathIPv4;
        if (string.IsNullOrEmpty(path)) return null;
        MeshDeviceInfo device = AppState.MeshDeviceInfo;
        device.Code = code;
        return new RouteInfo
        {
            Code = code,
            PathIPv4 = path,
            PathIPv6 = path,
            AesKey = AppState.CurrentEncryptionKey?.ToString(),
            Expires = Now + LifeTime,
            DeviceInfo = device,
        };
    }

    /// <summary>
    /// The paired phone's signed call on the showing side: a current or previous code starts the
    /// token fetch (task "GetToken"); any other code, the empty one too, is refused.
    /// </summary>
    public bool GetToken(string code)
    {
        if (!string.IsNullOrEmpty(code) && (code == _curr.Code || code == _prev.Code))
        {
            AppState.TheWebServer?.AddTask("GetToken", () => DoGetToken(code));
            return true;
        }
        _log.W?.Log("stale code");
        return false;
    }

    /// <summary>
    /// Takes the sign-in the phone deposited under the code. Only a complete token group is
    /// stored; an expired one is refreshed, and should the refresh leave no usable sign-in, the
    /// one held before comes back. Then the pairing scene is left.
    /// </summary>
    async Task DoGetToken(string code)
    {
        _pairState.LocalCode = code;
        _pairState.LocalStatus = PairState.Pending;
        PushState();
        try
        {
            LinkDeviceClient.Answer answer = await LinkDeviceClient.GetAsync("gettoken", "code", code).ConfigureAwait(false);
            if (!answer.Success) throw new InvalidOperationException("DoGetToken fail status " + answer.Status);
            AuthTokenGroup tokens = Json<AuthTokenGroup>.Decode(answer.Body) ?? throw new InvalidDataException("DoGetToken fail the tokens do not decode");
            if (!AuthManager.IsValid(tokens)) throw new InvalidDataException("DoGetToken fail the tokens are incomplete");
            AuthTokenGroup? held = AppState.AwsAuth;
            if (held is not null && tokens.Id == held.Id)
            {
                tokens.Access = held.Access;
                tokens.Expires = held.Expires;
            }
            Settings.UpdateSettingDb(nameof(AppState.AwsAuth), tokens.ToString());
            if (AuthManager.IsExpired(tokens)) await RefreshOrRestore(held).ConfigureAwait(false);
            else AppState.TheWebServer?.PushLogin("gettoken-success");
            _pairState.LocalStatus = PairState.Success;
            LeavePairingScene();
        }
        catch
        {
            _pairState.LocalStatus = PairState.Failure;
            throw;
        }
        finally
        {
            PushState();
        }
    }

    static async Task RefreshOrRestore(AuthTokenGroup? held)
    {
        try
        {
            if (AppState.TheAuthManager is not { } auth) throw new InvalidOperationException("DoGetToken fail no sign-in manager to refresh");
            await auth.DoRefresh().ConfigureAwait(false);
            if (!AuthManager.IsValid(AppState.AwsAuth) || AuthManager.IsExpired(AppState.AwsAuth))
                throw new InvalidOperationException("DoGetToken fail the refresh left no usable sign-in");
        }
        catch
        {
            Settings.UpdateSettingDb(nameof(AppState.AwsAuth), (held ?? new AuthTokenGroup()).ToString());
            throw;
        }
    }

    static void LeavePairingScene()
    {
        AppState.ShowPairing = false;
        if (AppState.ForcedScene == AppState.PairScene) AppState.ForcedScene = null;
        if (AppState.NormalScene == AppState.PairScene) AppState.NormalScene = AppState.CastScene;
    }

    /// <summary>While paired: a fresh pending request key and no remote route.</summary>
    public void UnpairDevice()
    {
        if (RemoteRoute.Length == 0) return;
        AppState.PendingEncryptionKey = AesKey.New();
        RemoteRoute = "";
    }

    /// <summary>Pushes the pair state as the event "State" with key "Pairing" and stores it as the setting "Pairing".</summary>
    public void PushState()
    {
        if (_stop.IsCancellationRequested) return;
        PairState snapshot = _pairState.Clone() ?? new PairState();
        AppState.TheWebServer?.PushEvent("State", new State { Key = "Pairing", Val = snapshot }.ToString());
        Settings.UpdateSettingDb(nameof(AppState.Pairing), snapshot.ToString());
    }

    /// <summary>Ends every wait of the running tasks; after this nothing is pushed or stored. The application's quit calls it.</summary>
    public void Stop() => _stop.Cancel();

    async Task SleepAsync(int milliseconds)
    {
        await Delay.SleepAsync(milliseconds, _time, _stop.Token).ConfigureAwait(false);
        _stop.Token.ThrowIfCancellationRequested();
    }
}
