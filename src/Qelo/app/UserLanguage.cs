using System.Globalization;

namespace Qelo;

/// <summary>The two-letter code of the user's language, for the language defaults of a first start.</summary>
public static class UserLanguage
{
    /// <summary>
    /// The current culture's code; when the process runs with the invariant culture (as it does
    /// here), the language of the POSIX locale variables instead, in their order of precedence.
    /// "iv" when neither names one.
    /// </summary>
    public static string TwoLetterCode(Func<string, string?>? environment = null)
    {
        string code = CultureInfo.CurrentCulture.TwoLetterISOLanguageName;
        if (code != CultureInfo.InvariantCulture.TwoLetterISOLanguageName) return code;
        environment ??= Environment.GetEnvironmentVariable;
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (environment(name) is not { Length: > 0 } locale) continue;
            return FromPosixLocale(locale) ?? code;
        }
        return code;
    }

    // "en_US.UTF-8" or "de_DE@euro" name the language first; "C" and "POSIX" name none.
    static string? FromPosixLocale(string locale)
    {
        int end = locale.IndexOfAny(['_', '.', '@']);
        string language = end < 0 ? locale : locale[..end];
        return language.Length is 2 or 3 && language.All(char.IsAsciiLetterLower) ? language : null;
    }
}
