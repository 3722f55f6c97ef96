using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// The key that signs the resource server's version files. It is made on first use and kept in the build's output
/// folder, which is never committed; the app's settings there receive its public half.
/// </summary>
public static class SigningKey
{
    public const string FileName = ".version-signing-key.pem";

    public static ECDsa LoadOrCreate(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        Directory.CreateDirectory(outDir);
        File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }
}
