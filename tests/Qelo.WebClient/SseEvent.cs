namespace Qelo.WebClient;

/// <summary>One server-sent event with its data decrypted.</summary>
public sealed record SseEvent(string Type, string Data);
