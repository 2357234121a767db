using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Varesh.Server.Accounts.Hashing;

namespace Varesh.Server.Accounts;

/// <summary>
/// Salted PBKDF2-SHA256, stored as <c>pbkdf2-sha256$ROUNDS$SALT$HASH</c> (base64), so the
/// round count can rise later and old hashes still verify. Hashing is slow on purpose, so it runs
/// on the bounded <see cref="HashingPool"/>, never on the threads that serve requests.
/// </summary>
public sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly int _iterations;
    private readonly HashingPool _pool;
    private readonly string _decoy;

    public PasswordHasher(int iterations, HashingPool pool)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
        _pool = pool;
        _decoy = Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(12)));
    }

    /// <param name="priority">Whose hash it is: owners' go first, then visitors without recent failures.</param>
    /// <exception cref="HashingBusyException">The pool's queue is full.</exception>
    public Task<string> HashAsync(string password, HashPriority priority = HashPriority.Other, CancellationToken cancellation = default) =>
        _pool.RunAsync(() => Hash(password), priority, cancellation);

    /// <inheritdoc cref="HashAsync"/>
    public Task<PasswordCheck> VerifyAsync(string password, string stored, HashPriority priority = HashPriority.Other, CancellationToken cancellation = default) =>
        _pool.RunAsync(() => Verify(password, stored), priority, cancellation);

    /// <summary>
    /// Spends the time of one verification, for a sign-in to an unknown account, so the answer's
    /// timing does not tell which accounts exist.
    /// </summary>
    public async Task<PasswordCheck> SpendVerificationTimeAsync(string password, HashPriority priority = HashPriority.Other, CancellationToken cancellation = default)
    {
        await VerifyAsync(password, _decoy, priority, cancellation);
        return PasswordCheck.Wrong;
    }

    private string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, _iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    private PasswordCheck Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return PasswordCheck.Wrong;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return PasswordCheck.Wrong;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected)) return PasswordCheck.Wrong;
        return iterations < _iterations ? PasswordCheck.RightButWeak : PasswordCheck.Right;
    }
}
