using System.Text.Json.Serialization;

namespace Qelo;

/// <summary>Where a catalogued asset stands; the web UI receives the names.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AssetStatus>))]
public enum AssetStatus
{
    NotDownloaded = 0,
    Downloading = 1,
    Corrupted = 2,
    Verified = 3,
    Unknown = 4,
}
