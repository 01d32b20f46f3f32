/*
 * Supplies the escaping rule for the JSON text that Json writes through its shared options. The
 * base encoder uses the two scans to find the first position needing work, -1 meaning none, and
 * TryEncodeUnicodeScalar to write a scalar's output. Both scans rely on WillEncode, so the escape
 * switch must cover every value it accepts, or that character would be written raw.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Qelo;

/// <summary>
/// Escapes only what JSON requires (quote, backslash, control characters), so every other
/// character, emoji included, is written as itself. The built-in encoders always escape
/// characters outside the Basic Multilingual Plane.
/// </summary>
sealed class JsonTextEncoder : JavaScriptEncoder
{
    public static readonly JsonTextEncoder Instance = new();

    JsonTextEncoder() { }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var chars = new ReadOnlySpan<char>(text, textLength);
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (WillEncode(c)) return i;
            if (!char.IsSurrogate(c)) continue;
            // A well-formed pair passes through; a lone half is handed to the encoder to replace.
            if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else return i;
        }
        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        int i = 0;
        while (i < utf8Text.Length)
        {
            // Malformed or truncated UTF-8 stops the scan at its first byte; otherwise the index
            // advances by whole sequences, one to four bytes.
            if (Rune.DecodeFromUtf8(utf8Text[i..], out Rune rune, out int used) != OperationStatus.Done
                || WillEncode(rune.Value))
                return i;
            i += used;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var destination = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        string? escape = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            < 0x20 => "\\u" + unicodeScalar.ToString("X4", CultureInfo.InvariantCulture),
            _ => null,
        };
        if (escape is not null)
        {
            // When the escape does not fit, nothing is written and the count stays 0.
            if (!escape.TryCopyTo(destination)) return false;
            numberOfCharactersWritten = escape.Length;
            return true;
        }
        // Fails for a surrogate value or a short buffer: U+1F600 needs two characters, so a length
        // of 1 returns false.
        if (!Rune.TryCreate(unicodeScalar, out Rune rune) || !rune.TryEncodeToUtf16(destination, out int written))
            return false;
        numberOfCharactersWritten = written;
        return true;
    }
}
