namespace Qelo.Platform.Speech;

/// <summary>Where and how recognisers reach the speech service: its websocket address, the token and the options.</summary>
public sealed class SpeechConfig
{
    readonly Dictionary<PropertyId, string> _properties = [];

    SpeechConfig(Uri endpoint)
    {
        Endpoint = endpoint;
    }

    /// <summary>A configuration for the service's websocket address (wss, or ws to a loopback host).</summary>
    public static SpeechConfig FromEndpoint(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        return new SpeechConfig(endpoint);
    }

    public Uri Endpoint { get; }

    /// <summary>The short-lived token sent as a bearer token; never logged.</summary>
    public string AuthorizationToken { get; set; } = "";

    /// <summary>How long a connect may take before recognition is cancelled with a connection failure.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    internal bool WordLevelTimestamps { get; private set; }

    /// <summary>Asks the service for the timing of every word in final results.</summary>
    public void RequestWordLevelTimestamps() => WordLevelTimestamps = true;

    public void SetProperty(PropertyId id, string value) => _properties[id] = value;

    /// <summary>The property's value, or the empty string when it was never set.</summary>
    public string GetProperty(PropertyId id) => _properties.GetValueOrDefault(id, "");
}
