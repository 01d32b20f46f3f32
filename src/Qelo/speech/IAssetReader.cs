namespace Qelo;

/// <summary>Reads a file packaged with the application by its path under the asset folder; empty bytes when missing.</summary>
public interface IAssetReader
{
    byte[] ReadAssetFile(string path);
}
