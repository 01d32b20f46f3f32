using System.Text;
using Types;

namespace Qelo.Tests.Speech;

/// <summary>Packaged assets from the build output, with files a test replaces or removes.</summary>
sealed class LangAssets : IAssetReader
{
    static readonly string Root = FindRoot();

    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public LangAssets With(string path, string? text)
    {
        _files[path] = text == null ? [] : Encoding.UTF8.GetBytes(text);
        return this;
    }

    public byte[] ReadAssetFile(string path)
    {
        if (_files.TryGetValue(path, out var bytes)) return bytes;
        string full = Path.Combine(Root, path);
        return File.Exists(full) ? File.ReadAllBytes(full) : [];
    }

    static string FindRoot()
    {
        string streaming = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        return Directory.Exists(streaming) ? streaming : AppContext.BaseDirectory;
    }
}

/// <summary>Clears the language registries and lists before and after each test.</summary>
[Collection(ProcessCollection.Name)]
public abstract class LangTestBase : IDisposable
{
    protected LangTestBase()
    {
        Reset();
    }

    /// <summary>Registers the packaged language list and the packaged multi-language exclusions.</summary>
    protected static void LoadPackagedLanguages()
    {
        var maps = new LanguageMaps(new LangAssets(), new Logger("LangTests"));
        maps.MakeLanguageMaps();
        maps.MakeLangBadMulti();
    }

    protected static void Register(params string[] codes)
    {
        foreach (string code in codes) Language.TryAdd(code);
    }

    protected static EngineDetails Row(string key, string vendor = "azure") =>
        new() { key = key, vendor = vendor, langcode = key.Split('.').ElementAtOrDefault(1) };

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    static void Reset()
    {
        Language.ResetForTests();
        AppState.LangBadMulti.Clear();
        AppState.LocaleLanguageSet.Clear();
        AppState.ForceAzureTranslation = true;
        LanguageSelections.AssetReader = null;
    }
}
