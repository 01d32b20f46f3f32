namespace Qelo;

/// <summary>A named value pushed to the web UI as the event "State"; its text form is its JSON.</summary>
public sealed class State
{
    public object? Key { get; set; }
    public object? Val { get; set; }

    public override string ToString() => Json.Encode(this) ?? "";
}
