using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// Login tokens the back end itself issues for an account, in-process only (tools, benchmarks
/// and tests that log in without a guest sign-up or the sign-in service). Kept as hashes, for
/// <see cref="Lifetime"/>, at most <see cref="MaxTokens"/> (the oldest go first).
/// </summary>
public sealed class LoginTokens
{
    public const int MaxTokens = 20_000;

    readonly ConcurrentDictionary<string, (string Account, DateTime Expires)> tokens = new(StringComparer.Ordinal);
    readonly Func<DateTime> now;

    public LoginTokens(Func<DateTime>? clock = null) => now = clock ?? (() => DateTime.UtcNow);

    public TimeSpan Lifetime { get; set; } = TimeSpan.FromHours(12);

    public int Count => tokens.Count;

    /// <summary>A new token for <paramref name="account"/> (43 URL-safe characters).</summary>
    public string Issue(string account)
    {
        if (tokens.Count >= MaxTokens)
        {
            var t = now();
            foreach (var (k, v) in tokens)
                if (v.Expires <= t) tokens.TryRemove(k, out _);
            foreach (var (k, _) in tokens.OrderBy(e => e.Value.Expires).Take(Math.Max(0, tokens.Count - MaxTokens + 1)).ToList())
                tokens.TryRemove(k, out _);
        }
        var token = NewSecret();
        tokens[Hash(token)] = (account, now() + Lifetime);
        return token;
    }

    /// <summary>True when <paramref name="token"/> was issued for <paramref name="account"/> and has not expired.</summary>
    public bool Check(string account, string token)
    {
        if (token.Length == 0 || !tokens.TryGetValue(Hash(token), out var e)) return false;
        return e.Expires > now() && string.Equals(e.Account, account, StringComparison.Ordinal);
    }

    /// <summary>A random secret of 32 bytes, base64url without padding.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>SHA-256 of the secret, lower-case hex: what is kept instead of the secret.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret))).ToLowerInvariant();

    /// <summary>Compares a secret with a kept hash in constant time.</summary>
    public static bool Matches(string secret, string hash) =>
        hash.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(hash));
}
