using System.Text;
using Qelo.Platform.Engine;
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

/// <summary>Collects every log line written while it is open, at every level.</summary>
sealed class LangLogCapture : IDisposable
{
    readonly bool _deviceLogging = AppState.EnableDeviceLogging;
    readonly int _logLevel = AppState.LogLevel;
    readonly List<string> _lines = [];

    public LangLogCapture()
    {
        AppState.EnableDeviceLogging = true;
        AppState.LogLevel = 0;
        DeviceLog.LineWritten += OnLine;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(string part) => Lines.Any(line => line.Contains(part, StringComparison.Ordinal));

    void OnLine(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        DeviceLog.LineWritten -= OnLine;
        AppState.EnableDeviceLogging = _deviceLogging;
        AppState.LogLevel = _logLevel;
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
