/*
 * Checks how a language code is cut to its base, registered under its full and ISO codes, and
 * turned into the code a translation provider takes. Some tests build a Language directly, which
 * exercises parsing and mapping alone; others go through the static TryAdd and the From lookups,
 * whose registry is shared by the whole process. Tests in one xUnit collection do not run side by
 * side, which keeps that registry and AppState from changing under a running test.
 */
using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public class LanguageTests : LangTestBase
{
    /// <summary>
    /// The cut is at the first dash, so "zh-CN-sichuan" gives "zh". In "-x" the dash is at index 0,
    /// where a cut would leave an empty base, so the whole code is kept.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en")]
    [InlineData("fil-PH", "fil")]
    [InlineData("zh-CN-sichuan", "zh")]
    [InlineData("en", "en")]
    [InlineData("-x", "-x")]
    public void BaseIsThePartBeforeTheFirstDash(string code, string iso)
    {
        var language = new Language(code);

        Assert.Equal(iso, language.Iso639);
        Assert.Equal(iso, language.Base);
        Assert.Equal(code, language.Key);
        Assert.Equal(code, language.Transcribe);
    }

    [Fact]
    public void FirstLanguageOfABaseKeepsTheIsoEntry()
    {
        Assert.True(Language.TryAdd("en-US"));
        Assert.True(Language.TryAdd("en-GB"));

        Assert.False(Language.TryAdd("en-US"));
        Assert.False(Language.TryAdd("en")); // known through the ISO registry
        // "en-US" was added first and holds the "en" ISO entry; "en-GB" came second and is
        // reachable by its full code alone.
        Assert.Same(Language.FromBcpCode("en-US"), Language.FromIsoCode("en"));
        Assert.Same(Language.FromBcpCode("en-US"), Language.FromAnyCode("en"));
        Assert.Same(Language.FromBcpCode("en-GB"), Language.FromAnyCode("en-GB"));
        Assert.Same(Language.FromBcpCode("en-GB"), Language.FromTranscribeCode("en-GB"));
        Assert.Null(Language.FromBcpCode("en"));
        Assert.Null(Language.FromAnyCode(null));
        Assert.False(Language.Contains(null));
        Assert.False(Language.TryAdd(""));
    }

    [Fact]
    public void ConcurrentRegistrationKeepsOneObjectPerCode()
    {
        int added = 0;
        // All 64 calls compete for "de-DE", while i % 8 adds "de-0" to "de-7", which compete for
        // the same "de" base. Any of them may win the ISO entry, so it is checked for presence and
        // not for identity.
        Parallel.For(0, 64, i =>
        {
            if (Language.TryAdd("de-DE")) Interlocked.Increment(ref added);
            Language.TryAdd("de-" + (i % 8).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

        Assert.Equal(1, added);
        Assert.Same(Language.FromBcpCode("de-DE"), Language.FromBcpCode("de-DE"));
        Assert.NotNull(Language.FromIsoCode("de"));
    }

    [Theory]
    [InlineData("zh-TW", "azure", "zh-Hant")]
    [InlineData("zh-TW", "aws", "zh-TW")]
    [InlineData("zh-CN", "azure", "zh-Hans")]
    [InlineData("zh-CN", "aws", "zh")]
    [InlineData("fa-AF", "azure", "prs")]
    [InlineData("fa-AF", "aws", "fa-AF")]
    [InlineData("fil-PH", "azure", "fil")]
    [InlineData("fil-PH", "aws", "tl")]
    [InlineData("sr-Latn", "azure", "sr-Latn")]
    [InlineData("es-MX", "aws", "es-MX")]
    [InlineData("fr-FR", "azure", "fr")]
    [InlineData("pt-PT", "azure", "pt-PT")]
    [InlineData("pt-BR", "aws", "pt")]
    [InlineData("zh-TW", "", "zh")]
    public void TranslationCodeFollowsTheProvider(string code, string provider, string expected)
    {
        Assert.Equal(expected, new Language(code).TranslateCode(provider));
    }

    [Fact]
    public void TranslateUsesTheCurrentProvider()
    {
        var language = new Language("zh-TW");

        // The same object answers "zh-Hant" and then "zh", so Translate has to look at the
        // provider on each read and must not keep an earlier answer.
        AppState.ForceAzureTranslation = true;
        Assert.Equal("zh-Hant", language.Translate);
        AppState.ForceAzureTranslation = false;
        Assert.Equal("zh", language.Translate);
    }

    [Theory]
    [InlineData("ar-SA", true)]
    [InlineData("he-IL", true)]
    [InlineData("fa-IR", false)]
    [InlineData("en-US", false)]
    public void ArabicAndHebrewAreRightToLeft(string code, bool rtl)
    {
        Assert.Equal(rtl, new Language(code).IsRtl);
    }
}
