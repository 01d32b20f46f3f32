using System.Globalization;
using System.Text;
using Types;
using Util;

namespace Qelo;

// The entering side: the phone fetches the showing device's route by the typed code, deposits
// its sign-in there, and calls the showing device's signed "/pairgettoken".
public sealed partial class PairManager
{
    const int DelayChecks = 30;
    const int DelayCheckMilliseconds = 2000;
    const int SignedCallTries = 8;

    /// <summary>Pairs with the code once the device of the route key is seen online (task "DelayPairDevice"); at once without a route key.</summary>
    public bool DelayPairDevice(string? routeKey, string? code)
    {
        AppState.TheWebServer?.AddTask("DelayPairDevice", () => DoDelayPairDevice(routeKey, code));
        return true;
    }

    /// <summary>Starts a pairing with the code (task "PairDevice") unless one is running.</summary>
    public bool PairDevice(string? code)
    {
        if (_lockPairDevice || AppState.TheWebServer is not { } server) return true;
        _lockPairDevice = true;
        server.AddTask("PairDevice", () => DoPairDevice(code ?? ""));
        return true;
    }

    // Thirty looks, two seconds apart; a device never seen online ends as a failure the page shows.
    async Task DoDelayPairDevice(string? routeKey, string? code)
    {
        for (int count = 0; ; )
        {
            bool noKey = string.IsNullOrEmpty(routeKey);
            _log.D?.Log("DoDelayPairDevice 1 " + count + " " + routeKey + " " + noKey);
            if (noKey)
            {
                _log.D?.Log("DoDelayPairDevice 2 fallback " + count + " " + routeKey);
                PairDevice(code);
                return;
            }
            if (FindMeshDevice(routeKey!) is { State: "online" or "active" } device)
            {
                _log.D?.Log("DoDelayPairDevice 4 found " + count + " " + routeKey + " " + device.Id + " " + device.Name + " " + device.State);
                PairDevice(code);
                return;
            }
            await SleepAsync(DelayCheckMilliseconds).ConfigureAwait(false);
            if (++count >= DelayChecks) break;
        }
        _log.W?.Log("DoDelayPairDevice fail: the device " + routeKey + " was not seen online");
        _pairState.OtherCode = code ?? "";
        _pairState.OtherStatus = PairState.Failure;
        PushState();
    }

    /// <summary>
    /// Fetches the route, deposits this device's sign-in, and calls the showing device. Only a 2xx
    /// answer pairs: then its address becomes the remote route, its key the pending request key,
    /// and the page moves to it.
    /// </summary>
    async Task DoPairDevice(string code)
    {
        try
        {
            _pairState.OtherCode = code;
            _pairState.OtherStatus = PairState.Pending;
            PushState();
            string remote;
            AesKey key;
            try
            {
                RouteInfo route = await DoGetRoute(code).ConfigureAwait(false);
                AddKnownDevice(route);
                remote = WebServerAddress(route.PathIPv4) ?? throw new InvalidDataException("DoPairDevice fail the route is no http://IPv4:port/ address");
                key = AesKey.FromString(route.AesKey ?? throw new InvalidDataException("DoPairDevice fail the route has no key"));
                _log.D?.Log("DoPairDevice (" + remote + ")");
                await DoSetToken(code).ConfigureAwait(false);
                int status = await PairGetToken(remote, code, key).ConfigureAwait(false);
                if (status is < 200 or > 299)
                    throw new InvalidOperationException("DoPairDevice fail the device refused the code (" + status.ToString(CultureInfo.InvariantCulture) + ")");
            }
            catch
            {
                _pairState.OtherStatus = PairState.Failure;
                throw;
            }
            RemoteRoute = remote;
            _pairState.OtherStatus = PairState.Success;
            AppState.PendingEncryptionKey = key;
            PushState();
            Settings.UpdateSettingDb(nameof(AppState.BluetoothScanning), "false");
            await SleepAsync(500).ConfigureAwait(false);
            AppState.TheWebServer?.AddMain("PairRelocate", Relocate);
        }
        finally
        {
            PushState();
            _lockPairDevice = false;
        }
    }

    /// <summary>The page follows the pairing: the in-app view loads again, or the page is told to move.</summary>
    static void Relocate()
    {
        if (AppState.ShowWebViewer) AppState.TheWebViewer?.Load();
        else AppState.TheWebServer?.PushRelocate(AppState.WebViewUrl);
    }

    /// <summary>
    /// The text when it is exactly "http://" + an IPv4 address + ":" + a port + "/", else null. The
    /// address comes from an unauthenticated cloud record and becomes the page's and the signed call's target.
    /// </summary>
    internal static string? WebServerAddress(string? text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp || uri.HostNameType != UriHostNameType.IPv4)
            return null;
        string address = "http://" + uri.Host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture) + "/";
        return address == text ? address : null;
    }

    async Task<RouteInfo> DoGetRoute(string code)
    {
        try
        {
            LinkDeviceClient.Answer answer = await LinkDeviceClient.GetAsync("getroute", "code", code).ConfigureAwait(false);
            if (!answer.Success) throw new InvalidOperationException("no route (" + answer.Status.ToString(CultureInfo.InvariantCulture) + ")");
            return RouteInfo.Decode(answer.Body) ?? throw new InvalidDataException("the route does not decode");
        }
        catch (Exception e)
        {
            _log.D?.Log("DoGetRoute fail (" + e.Message + ")");
            throw;
        }
    }

    async Task DoSetToken(string code)
    {
        try
        {
            string tokens = (AppState.AwsAuth ?? new AuthTokenGroup()).ToString();
            LinkDeviceClient.Answer answer = await LinkDeviceClient.PostAsync("settoken", "code", code, tokens).ConfigureAwait(false);
            if (!answer.Success) throw new InvalidOperationException("the deposit was refused (" + answer.Status.ToString(CultureInfo.InvariantCulture) + ")");
        }
        catch (Exception e)
        {
            _log.D?.Log("DoSetToken fail (" + e.Message + ")");
            throw;
        }
    }

    /// <summary>
    /// GET route + "pairgettoken?code=" + code, signed under the key with a fresh vector for every
    /// attempt. The first HTTP answer ends it with its status; failures to reach the device are
    /// tried again after 0.5, 1, 2, 4 and then 8 seconds, 8 attempts in all.
    /// </summary>
    async Task<int> PairGetToken(string route, string code, AesKey key)
    {
        string query = "pairgettoken?code=" + Uri.EscapeDataString(code);
        byte[] plain = Encoding.UTF8.GetBytes("/" + query);
        var address = new Uri(route + query);
        _log.D?.Log("PairGetToken (" + route + ")");
        var backoff = new Backoff(256, 8096);
        int tries = SignedCallTries;
        while (true)
        {
            tries--;
            try
            {
                using HttpRequestMessage request = Signed(address, plain, key);
                using HttpResponseMessage response = await App.The.HttpClient.SendAsync(request).ConfigureAwait(false);
                _log.D?.Log("PairGetToken done " + tries + " " + route + " " + (int)response.StatusCode);
                return (int)response.StatusCode;
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                string reason = e is HttpRequestException { InnerException: { } inner } ? inner.Message : e.Message;
                if (tries < 1)
                {
                    _log.I?.Log("PairGetToken fail " + tries + " " + route + " " + reason);
                    throw;
                }
                _log.D?.Log("PairGetToken wait " + tries + " " + route + " " + reason);
            }
            await SleepAsync(backoff.More()).ConfigureAwait(false);
        }
    }

    static HttpRequestMessage Signed(Uri address, byte[] plain, AesKey key)
    {
        Encrypted challenge = Encryption.BorrowEncrypted(plain, key);
        try
        {
            if (!challenge.Ok) throw new InvalidOperationException("PairGetToken fail the challenge could not be made");
            var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Add("X-Challenge-Iv", challenge.IVString);
            request.Headers.Add("X-Challenge", challenge.CipherString);
            return request;
        }
        finally
        {
            Encryption.ReturnEncrypted(challenge);
        }
    }
}
