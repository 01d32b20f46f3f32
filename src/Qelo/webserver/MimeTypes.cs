/*
 * Maps a file name to the content type the web server sends with a web UI file, through one fixed
 * table that is built once and only read afterwards, so lookups need no lock.
 */
using System.Collections.Frozen;

namespace Qelo;

/// <summary>The content type of a web UI file by the ending of its name.</summary>
public static class MimeTypes
{
    /// <summary>
    /// The answer for an ending the table lacks and for a name with none, so a lookup doesn't fail.
    /// </summary>
    public const string Default = "application/octet-stream";

    /// <summary>
    /// Keys keep their leading point, as Path.GetExtension returns it. The comparer is given again
    /// when freezing because the frozen copy does not take it over from the source; without it
    /// ".PNG" would miss.
    /// </summary>
    static readonly FrozenDictionary<string, string> ByExtension = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html",
        [".htm"] = "text/html",
        [".js"] = "text/javascript",
        [".mjs"] = "text/javascript",
        [".css"] = "text/css",
        [".json"] = "application/json",
        [".map"] = "application/json",
        [".webmanifest"] = "application/manifest+json",
        [".txt"] = "text/plain",
        [".xml"] = "application/xml",
        [".svg"] = "image/svg+xml",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".ico"] = "image/x-icon",
        [".woff"] = "font/woff",
        [".woff2"] = "font/woff2",
        [".ttf"] = "font/ttf",
        [".otf"] = "font/otf",
        [".wasm"] = "application/wasm",
        [".mp3"] = "audio/mpeg",
        [".wav"] = "audio/wav",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Only the last ending counts: "app.min.JS" gives ".JS" and so "text/javascript", while
    /// "LICENSE" gives an empty ending and the default.
    /// </summary>
    public static string Of(string fileName) => ByExtension.GetValueOrDefault(Path.GetExtension(fileName), Default);
}
