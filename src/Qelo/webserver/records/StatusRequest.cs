namespace Assets.Types.HTTP;

/// <summary>The session state as the status route answers it: "Start", "Pause" or "End".</summary>
public record struct StatusRequest
{
    public string? Status { get; set; }
}
