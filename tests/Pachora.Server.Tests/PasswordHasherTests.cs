/*
 * Checks the stored form of password hashes: what a new hash looks like, when an old one asks to
 * be replaced, and that unreadable values are refused. Verify gives two answers, whether the
 * password fits and, through its out parameter, whether the hash should be made anew.
 */
using System.Security.Cryptography;
using Pachora.Server.Accounts;

namespace Pachora.Server.Tests;

public sealed class PasswordHasherTests
{
    [Fact]
    public void A_new_hash_is_salted_pbkdf2_sha512_at_210000_iterations()
    {
        var first = PasswordHasher.Hash("same password");
        var second = PasswordHasher.Hash("same password");

        Assert.StartsWith("pbkdf2-sha512$210000$", first);
        Assert.NotEqual(first, second);
        Assert.True(PasswordHasher.Verify("same password", first, out var upgrade));
        Assert.False(upgrade);
        Assert.False(PasswordHasher.Verify("same passworD", first, out _));
    }

    /// <summary>
    /// SHA256 has more rounds than the current 210000 and still counts as weaker, so the algorithm
    /// matters as well as the count.
    /// </summary>
    public static TheoryData<string, int> WeakSettings => new()
    {
        { "SHA256", 600_000 },
        { "SHA512", 100_000 },
        { "SHA1", 1_000 },
    };

    [Theory, MemberData(nameof(WeakSettings))]
    public void A_weaker_hash_verifies_and_asks_for_an_upgrade(string algorithm, int iterations)
    {
        var stored = PasswordHasher.Hash("pw", new HashAlgorithmName(algorithm), iterations);

        Assert.True(PasswordHasher.Verify("pw", stored, out var upgrade));
        Assert.True(upgrade);
    }

    /// <summary>
    /// Verify must answer false for a broken count or broken base64, not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain text password")]
    [InlineData("md5$1$abc$def")]
    [InlineData("pbkdf2-sha512$abc$AAAA$AAAA")]
    [InlineData("pbkdf2-sha512$1000$not base64!$AAAA")]
    public void A_stored_value_of_no_known_form_never_verifies(string stored) =>
        Assert.False(PasswordHasher.Verify("plain text password", stored, out _));
}
