namespace Qelo.Platform.Devices;

/// <summary>One thing the browser reported.</summary>
public readonly record struct WebViewEvent(WebViewEventKind Kind, string Text);
