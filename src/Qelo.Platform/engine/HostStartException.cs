namespace Qelo.Platform.Engine;

/// <summary>A host could not start: no display for the window, or a folder it cannot create.</summary>
public sealed class HostStartException(string message, Exception? inner = null) : Exception(message, inner);
