using Microsoft.AspNetCore.Identity;

namespace Lantoria.ExamServer.Security;

/// <summary>
/// Salted PBKDF2 password hashes (ASP.NET Core Identity's v3 format: HMAC-SHA512, 100,000 iterations,
/// 128-bit salt). Only hashes are ever stored.
/// </summary>
public static class PasswordHashing
{
    private sealed class Account;

    private static readonly PasswordHasher<Account> Hasher = new();
    private static readonly Account Anyone = new();
    private static readonly Lazy<string> DecoyHash = new(() => Hash(Guid.NewGuid().ToString("N")));

    public static string Hash(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        return Hasher.HashPassword(Anyone, password);
    }

    public static bool Verify(string hash, string password)
    {
        if (string.IsNullOrEmpty(hash) || password is null)
            return false;
        try
        {
            return Hasher.VerifyHashedPassword(Anyone, hash, password) != PasswordVerificationResult.Failed;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Spends the same time as a real check, so an unknown account name is not told apart by timing.</summary>
    public static void VerifyDecoy(string password) => Verify(DecoyHash.Value, password ?? "");
}
