using System.Net;

namespace Qelo;

/// <summary>
/// The settings besides the source list that decide which connection the processor makes; a
/// change of any of them replaces the connection. Endpoints compare by address and port; the
/// advert's sender by address, since captions are taken from that address alone.
/// </summary>
internal readonly record struct EngineOptions(
    bool FilterLanguage, string ServerMode, bool StreamActive, bool Diarization, IPEndPoint? DiscoveredEndpoint,
    IPAddress? DiscoveredSender = null);
