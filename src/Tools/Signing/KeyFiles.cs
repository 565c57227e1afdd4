using System.Text;
using Corvane.Formats;

namespace Corvane.Tools.Signing;

/// <summary>
/// Key files of code signing: the private key as PKCS#8 PEM, readable by its owner only, and the
/// public key as one line of base64 SubjectPublicKeyInfo, the form a device profile's "trustedKeys" lists.
/// </summary>
public static class KeyFiles
{
    /// <summary>The public-key file that goes with a private-key file: same name, extension ".pub".</summary>
    public static string PublicPathFor(string privateKeyPath) => Path.ChangeExtension(privateKeyPath, ".pub");

    /// <summary>Makes a key pair and writes both files; returns the public key.</summary>
    /// <exception cref="IOException">a file exists and <paramref name="overwrite"/> is false, or cannot be written.</exception>
    public static string Generate(string privateKeyPath, string publicKeyPath, bool overwrite = false)
    {
        if (!overwrite)
            foreach (var p in new[] { privateKeyPath, publicKeyPath })
                if (File.Exists(p)) throw new IOException($"\"{p}\" exists already (pass --force to replace it)");
        var pair = EcdsaP256Signature.GenerateKeyPair();
        WritePrivateKey(privateKeyPath, pair.PrivateKeyPem);
        var dir = Path.GetDirectoryName(Path.GetFullPath(publicKeyPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(publicKeyPath, pair.PublicKey + "\n", new UTF8Encoding(false));
        return pair.PublicKey;
    }

    /// <summary>
    /// Writes a private key so that only its owner can read it: the file is created with mode 0600
    /// (never briefly readable by others), and an older file is replaced, not reopened.
    /// </summary>
    public static void WritePrivateKey(string path, string pem)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(full)) File.Delete(full);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(full, options);
        fs.Write(Encoding.ASCII.GetBytes(pem.EndsWith('\n') ? pem : pem + "\n"));
    }

    /// <summary>Reads a private key file.</summary>
    /// <exception cref="IOException">the file cannot be read.</exception>
    public static string ReadPrivateKey(string path) => File.ReadAllText(path);

    /// <summary>
    /// A trusted key given on the command line: the base64 text itself, or the path of a ".pub" file
    /// holding it.
    /// </summary>
    public static string ReadPublicKey(string valueOrPath) =>
        File.Exists(valueOrPath) ? File.ReadAllText(valueOrPath).Trim() : valueOrPath.Trim();

    /// <summary>Signs a package file and writes "&lt;package&gt;.sig" beside it; returns the signature path.</summary>
    /// <exception cref="ArgumentException">the key is not a P-256 private key.</exception>
    public static string SignFile(string packagePath, string privateKeyPem)
    {
        var signature = EcdsaP256Signature.Sign(File.ReadAllBytes(packagePath), privateKeyPem);
        var sigPath = EcdsaP256Signature.SignaturePathFor(packagePath);
        File.WriteAllBytes(sigPath, signature);
        return sigPath;
    }
}
