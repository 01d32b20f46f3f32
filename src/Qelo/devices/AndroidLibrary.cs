namespace Qelo;

/// <summary>
/// The application's own Android library (package qe.lo.libqelo), as its callers use it: the
/// classes, the methods they call by name and what they pass. Made only on Android, where a Java
/// runtime exists; every call is made on the main thread.
/// </summary>
public static class AndroidLibrary
{
    public const string Package = "qe.lo.libqelo";
}

/// <summary>The custom-tab page opener, made with the current activity, once per process.</summary>
public sealed class ChromeView(IJavaRuntime java)
{
    public const string JavaClass = AndroidLibrary.Package + ".ChromeView";

    readonly IJavaObject _view = java.New(JavaClass, java.CurrentActivity);

    public void OpenUrl(string url) => _view.Call("openUrl", url);

    public void Dismiss() => _view.Call("dismiss");
}

/// <summary>The Wi-Fi joiner, made without arguments; its calls take the current activity.</summary>
public sealed class WiFiUtility(IJavaRuntime java)
{
    public const string JavaClass = AndroidLibrary.Package + ".WiFiUtility";

    readonly IJavaObject _utility = java.New(JavaClass);

    /// <summary>True when Wi-Fi is on.</summary>
    public bool EnableWifi() => _utility.Call<bool>("enableWifi", java.CurrentActivity);

    /// <summary>Three Android add-network status codes packed as decimal groups of three digits.</summary>
    public int ConnectBestEffort(string name, string password) =>
        _utility.Call<int>("connectBestEffort", name, password, java.CurrentActivity);

    public bool Reconnect() => _utility.Call<bool>("reconnect", java.CurrentActivity);
}

/// <summary>The phone's contacts, made with the current activity; their JSON goes to the web UI unchanged.</summary>
public sealed class ZimoContactAdapter(IJavaRuntime java)
{
    public const string JavaClass = AndroidLibrary.Package + ".ZimoContactAdapter";

    readonly IJavaObject _adapter = java.New(JavaClass, java.CurrentActivity);

    public string LoadAllContacts() => _adapter.Call<string>("LoadAllContacts");
}
