namespace Qelo.Platform.Devices;

/// <summary>
/// An offline speech model in a folder, laid out as Debian's pocketsphinx-en-us lays it out: an
/// acoustic model folder (the one holding "mdef"; the folder itself or one below it), a
/// pronunciation dictionary "*.dict" and a language model "*.lm.bin" (the phone model is skipped).
/// The files are found and checked here; each recogniser loads them.
/// </summary>
public sealed class Model
{
    /// <summary>Where pocketsphinx-en-us puts the US English model.</summary>
    public const string DefaultEnglishFolder = "/usr/share/pocketsphinx/model/en-us";

    /// <exception cref="IOException">The folder lacks one of the three parts.</exception>
    public Model(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new IOException("fail load model: no folder " + Folder);
        AcousticModel = File.Exists(Path.Combine(Folder, "mdef"))
            ? Folder
            : Directory.EnumerateDirectories(Folder).Order(StringComparer.Ordinal).FirstOrDefault(d => File.Exists(Path.Combine(d, "mdef")))
              ?? throw new IOException("fail load model: no acoustic model (a folder with mdef) in " + Folder);
        Dictionary = FindFile(Folder, AcousticModel, "*.dict")
            ?? throw new IOException("fail load model: no dictionary (*.dict) in " + Folder);
        LanguageModel = FindFile(Folder, AcousticModel, "*.lm.bin")
            ?? throw new IOException("fail load model: no language model (*.lm.bin) in " + Folder);
    }

    public string Folder { get; }

    public string AcousticModel { get; }

    public string Dictionary { get; }

    public string LanguageModel { get; }

    // The first match in the folder, then in the acoustic model's; phone models are not word models.
    static string? FindFile(string folder, string acousticModel, string pattern)
    {
        foreach (string place in new[] { folder, acousticModel })
        {
            string? found = Directory.EnumerateFiles(place, pattern).Order(StringComparer.Ordinal)
                .FirstOrDefault(f => !Path.GetFileName(f).Contains("-phone", StringComparison.Ordinal));
            if (found != null) return found;
        }
        return null;
    }
}
