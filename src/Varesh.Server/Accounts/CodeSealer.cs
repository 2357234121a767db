using System.Security.Cryptography;
using System.Text;
using Varesh.Content.Storage;

namespace Varesh.Server.Accounts;

/// <summary>
/// Keeps a waiting code sealed (AES-GCM) beside its digest, so a second request mails the same
/// code again instead of replacing the one already on its way. The key never lives in the
/// database: it is <c>Accounts:CodeKey</c> (which instances on one database must share), else a
/// key file of the data directory's own. A code sealed under another key simply cannot be opened,
/// and a new one is made.
/// </summary>
public sealed class CodeSealer
{
    public const string KeyFileName = "code.key";
    public const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly byte[] _key;

    public CodeSealer(byte[] key)
    {
        if (key.Length != KeyBytes) throw new ArgumentException($"A code key is {KeyBytes} bytes.", nameof(key));
        _key = key;
    }

    /// <summary>The configured key (base64), else the data directory's key file, made on first use.</summary>
    public static CodeSealer For(string? configuredKey, string dataDirectory)
    {
        if (!string.IsNullOrWhiteSpace(configuredKey)) return new CodeSealer(Convert.FromBase64String(configuredKey));
        var path = Path.Combine(dataDirectory, KeyFileName);
        if (!File.Exists(path))
        {
            AtomicFile.WriteAllBytes(path, RandomNumberGenerator.GetBytes(KeyBytes));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return new CodeSealer(File.ReadAllBytes(path));
    }

    /// <param name="binding">Ties the sealed code to its row (the code's salt): it opens nowhere else.</param>
    public byte[] Seal(string code, byte[] binding)
    {
        var plain = Encoding.UTF8.GetBytes(code);
        var sealedCode = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedCode.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, plain, sealedCode.AsSpan(NonceBytes, plain.Length), sealedCode.AsSpan(NonceBytes + plain.Length), binding);
        return sealedCode;
    }

    /// <summary>The code, or null when it was sealed under another key or for another row.</summary>
    public string? Open(byte[] sealedCode, byte[] binding)
    {
        if (sealedCode.Length < NonceBytes + TagBytes) return null;
        var plain = new byte[sealedCode.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(sealedCode.AsSpan(0, NonceBytes), sealedCode.AsSpan(NonceBytes, plain.Length), sealedCode.AsSpan(NonceBytes + plain.Length), plain, binding);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
