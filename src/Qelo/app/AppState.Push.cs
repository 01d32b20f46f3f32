namespace Qelo;

// State pushed to the web UI as server-sent events; nothing is pushed while there is no web server.
public static partial class AppState
{
    /// <summary>Pushes {name: value} as the event "Setting"; never throws.</summary>
    public static void PushSetting(string? name, string? value, bool secret = false)
    {
        if (name is null || value is null) return;
        try
        {
            var server = TheWebServer;
            if (server is null) return;
            string data = Json.Encode(new Dictionary<string, string> { [name] = value })
                ?? throw new InvalidOperationException("cannot encode the value");
            server.PushEvent("Setting", data, "", secret);
        }
        catch (Exception ex)
        {
            _log.W?.Log("fail PushSetting (" + name + ") (" + ex.Message + ")");
        }
    }

    public static void PushHaveArMode() => TheWebServer?.PushEvent("HaveArMode", "True");
}
