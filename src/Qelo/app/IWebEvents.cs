namespace Qelo;

/// <summary>The web server's event push, as the device services use it.</summary>
public interface IWebEvents
{
    /// <summary>Queues one server-sent event for every open event stream.</summary>
    void PushEvent(string type, string data, string id = "", bool secret = false);
}
