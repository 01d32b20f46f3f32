namespace Qelo.Platform.Devices;

/// <summary>
/// Stands in for a speaker-identification model. Pocketsphinx has none, so a recogniser given one
/// recognises as before and its results carry no speaker vector.
/// </summary>
public sealed class SpkModel
{
    public SpkModel(string folder) => Folder = folder;

    public string Folder { get; }
}
