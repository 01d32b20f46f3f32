using System.Net;
using Types;

namespace Qelo;

/// <summary>
/// What a new engine connection is made from: the engine key (a vendor, or "qelo-server"), the
/// selected source engines, the tools of the connection it replaces (none for the first), and for
/// the nearby-device subscriber the advert's endpoint, the callback that takes its results and
/// the address the advert came from.
/// </summary>
public sealed record EngineRequest(
    string Key,
    LanguageEngine[] Engines,
    TranscriptionTools? Tools,
    IPEndPoint? DiscoveredEndpoint,
    Action<TranscriptResult> OnSubscribedResult,
    IPAddress? DiscoveredSender = null);
