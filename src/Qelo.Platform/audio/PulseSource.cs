namespace Qelo.Platform.Audio;

/// <summary>A PulseAudio capture source: the name PulseAudio knows it by and the name shown to the user.</summary>
internal sealed record PulseSource(string SourceName, string DeviceName);
