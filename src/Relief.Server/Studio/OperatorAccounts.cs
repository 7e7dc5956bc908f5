using Microsoft.AspNetCore.Identity;
using Relief.Server.Store;

namespace Relief.Server.Studio;

/// <summary>Creating operators and checking their passwords: salted PBKDF2 hashes, lock-out after repeated failures.</summary>
internal sealed class OperatorAccounts(OperatorStore store, SignInPolicy policy, TimeProvider clock)
{
    public const int MinPasswordLength = 10;

    private static readonly PasswordHasher<string> Hasher = new();

    // Checked when the name is unknown, so that an unknown name takes as long to refuse as a wrong password.
    private static readonly Lazy<string> DecoyHash = new(() => Hasher.HashPassword("", Guid.NewGuid().ToString()));

    public int MaxFailures => policy.MaxFailures;

    /// <summary>Why a name or password cannot make an account, in French; null when they can.</summary>
    public static string? Refusal(string name, string password) =>
        !Identifiers.IsSafe(name) || name.Length > 64 ? "Le nom d'opérateur s'écrit en lettres, chiffres, « - », « _ » ou « . » (64 au plus)."
        : password.Length < MinPasswordLength ? $"Le mot de passe doit compter au moins {MinPasswordLength} caractères."
        : null;

    /// <summary>Adds an operator; false when one of that name exists already.</summary>
    public bool Create(string name, string password)
    {
        if (Refusal(name, password) is { } refusal)
            throw new ArgumentException(refusal);
        return store.Add(name, Hasher.HashPassword(name, password));
    }

    public SignInOutcome SignIn(string name, string password)
    {
        var account = Identifiers.IsSafe(name) ? store.Find(name) : null;
        if (account is null)
        {
            Hasher.VerifyHashedPassword("", DecoyHash.Value, password);
            return new SignInOutcome(SignInResult.Refused, null);
        }
        var now = clock.GetUtcNow();
        if (account.LockedUntil > now)
            return new SignInOutcome(SignInResult.Locked, null, account.LockedUntil);
        var verdict = Hasher.VerifyHashedPassword(account.Name, account.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            store.RecordFailure(account.Name, now, policy.MaxFailures, now + policy.Lockout);
            return new SignInOutcome(SignInResult.Refused, null);
        }
        store.RecordSuccess(account.Name,
            verdict == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(account.Name, password) : null);
        return new SignInOutcome(SignInResult.SignedIn, account);
    }
}

/// <summary>How many wrong passwords in a row lock an account, and for how long.</summary>
public sealed record SignInPolicy(int MaxFailures, TimeSpan Lockout)
{
    public static SignInPolicy Default { get; } = new(5, TimeSpan.FromMinutes(15));
}

internal enum SignInResult
{
    SignedIn,
    Refused,
    Locked,
}

internal sealed record SignInOutcome(SignInResult Result, OperatorRecord? Operator, DateTimeOffset? LockedUntil = null);
