using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace Qelo.Cloud;

/// <summary>
/// The service's private folder (0700) and the keys kept in it (0600): the RSA key that signs ID
/// and access tokens, published as the JWKS, and the key that seals codes and refresh tokens.
/// Made on first start and read back after, so tokens stay valid across restarts.
/// </summary>
public sealed class DataFolder
{
    const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const string SigningKeyFile = "signing-key.pem";
    const string SealingKeyFile = "sealing-key.bin";

    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path, PrivateFolder);
        // An existing folder keeps its mode unless it is tightened here.
        File.SetUnixFileMode(Path, PrivateFolder);
    }

    public string Path { get; }

    public string DatabasePath => System.IO.Path.Combine(Path, "accounts.db");

    /// <summary>The folder of the keys that protect the sign-in form; private too.</summary>
    public string ProtectionKeysPath
    {
        get
        {
            string path = System.IO.Path.Combine(Path, "protection-keys");
            Directory.CreateDirectory(path, PrivateFolder);
            return path;
        }
    }

    /// <summary>The token signing key; its key id is derived from the public key, so it is stable.</summary>
    public RsaSecurityKey SigningKey()
    {
        string file = System.IO.Path.Combine(Path, SigningKeyFile);
        var rsa = RSA.Create();
        if (File.Exists(file))
        {
            rsa.ImportFromPem(File.ReadAllText(file));
        }
        else
        {
            rsa.KeySize = 2048;
            WritePrivate(file, System.Text.Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem()));
        }
        var key = new RsaSecurityKey(rsa);
        key.KeyId = Base64UrlEncoder.Encode(key.ComputeJwkThumbprint());
        return key;
    }

    public SymmetricSecurityKey SealingKey()
    {
        string file = System.IO.Path.Combine(Path, SealingKeyFile);
        byte[] bytes = File.Exists(file) ? File.ReadAllBytes(file) : [];
        if (bytes.Length != 32)
        {
            bytes = RandomNumberGenerator.GetBytes(32);
            WritePrivate(file, bytes);
        }
        return new SymmetricSecurityKey(bytes);
    }

    /// <summary>Makes the database file private before anything is written to it.</summary>
    public void PrepareDatabase()
    {
        if (!File.Exists(DatabasePath)) WritePrivate(DatabasePath, []);
        File.SetUnixFileMode(DatabasePath, PrivateFile);
    }

    // Written under a temporary name and renamed, so a crash never leaves half a key.
    static void WritePrivate(string file, byte[] bytes)
    {
        string temp = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = PrivateFile };
        using (var stream = new FileStream(temp, options)) stream.Write(bytes);
        File.SetUnixFileMode(temp, PrivateFile);
        File.Move(temp, file, overwrite: true);
    }
}
