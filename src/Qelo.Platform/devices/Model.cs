namespace Qelo.Platform.Devices;

/// <summary>
/// An offline speech model in a folder, laid out as Debian's pocketsphinx-en-us lays it out: an
/// acoustic model folder (the one holding "mdef"), and beside it a pronunciation dictionary
/// "*.dict" and a language model "*.lm.bin" (phone models are skipped). The acoustic model may be
/// the folder itself or up to two levels below it, so an unpacked archive with a top folder of its
/// own serves as well. The files are found and checked here; each recogniser loads them.
/// </summary>
public sealed class Model
{
    /// <summary>Where pocketsphinx-en-us puts the US English model.</summary>
    public const string DefaultEnglishFolder = "/usr/share/pocketsphinx/model/en-us";

    const int AcousticModelDepth = 2;

    /// <exception cref="IOException">The folder lacks one of the three parts.</exception>
    public Model(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new IOException("fail load model: no folder " + Folder);
        AcousticModel = FindAcousticModel(Folder)
            ?? throw new IOException("fail load model: no acoustic model (a folder with mdef) in " + Folder);
        string[] places = AcousticModel == Folder ? [Folder] : [Path.GetDirectoryName(AcousticModel)!, AcousticModel];
        Dictionary = FindFile(places, "*.dict")
            ?? throw new IOException("fail load model: no dictionary (*.dict) beside " + AcousticModel);
        LanguageModel = FindFile(places, "*.lm.bin")
            ?? throw new IOException("fail load model: no language model (*.lm.bin) beside " + AcousticModel);
    }

    public string Folder { get; }

    public string AcousticModel { get; }

    public string Dictionary { get; }

    public string LanguageModel { get; }

    // Breadth first, in name order, so the shallowest acoustic model wins.
    static string? FindAcousticModel(string folder)
    {
        List<string> level = [folder];
        for (int depth = 0; depth <= AcousticModelDepth && level.Count > 0; depth++)
        {
            string? found = level.Find(d => File.Exists(Path.Combine(d, "mdef")));
            if (found != null) return found;
            level = [.. level.SelectMany(Directory.EnumerateDirectories).Order(StringComparer.Ordinal)];
        }
        return null;
    }

    static string? FindFile(string[] places, string pattern)
    {
        foreach (string place in places)
        {
            string? found = Directory.EnumerateFiles(place, pattern).Order(StringComparer.Ordinal)
                .FirstOrDefault(f => !Path.GetFileName(f).Contains("-phone", StringComparison.Ordinal));
            if (found != null) return found;
        }
        return null;
    }
}
