namespace Qelo;

/// <summary>The packaged files, read through a data service of its own (cached per handle).</summary>
public sealed class DataServiceAssets : IAssetReader, IDisposable
{
    readonly DataService _ds = new();

    public byte[] ReadAssetFile(string path) => _ds.ReadAssetFile(path);

    public void Dispose() => _ds.Dispose();
}
