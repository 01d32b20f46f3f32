namespace Qelo.Tests.App;

/// <summary>Stands in for the web server: keeps every event pushed to it.</summary>
sealed class RecordedWebEvents : IWebEvents
{
    readonly List<(string Type, string Data)> _events = [];

    public IReadOnlyList<(string Type, string Data)> Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public void PushEvent(string type, string data, string id = "", bool secret = false)
    {
        lock (_events) _events.Add((type, data));
    }
}
