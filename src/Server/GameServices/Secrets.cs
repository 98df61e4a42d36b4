using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace CinderMarrow.Server.GameServices;

/// <summary>Tokens, player ids, join codes and random player names.</summary>
public static class Secrets
{
    /// <summary>Join code letters: no 0/O or 1/I, so a code read off a screen types back unambiguously.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int CodeLength = 8;

    public const int TokenLength = 43;

    private static readonly string[] Adjectives =
    [
        "Ember", "Neon", "Swift", "Quiet", "Bright", "Lucky", "Brave", "Mellow",
        "Vivid", "Frosty", "Glowing", "Sunny", "Cosmic", "Nimble", "Amber", "Velvet",
    ];

    private static readonly string[] Animals =
    [
        "Fox", "Otter", "Lynx", "Heron", "Falcon", "Badger", "Koi", "Wren",
        "Panda", "Gecko", "Raven", "Moth", "Hare", "Orca", "Ibis", "Marten",
    ];

    /// <summary>32 random bytes, base64url without padding (43 characters).</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>16 random bytes, base64url without padding (22 characters).</summary>
    public static string NewPlayerId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// The public id of the device that holds a token, from the token's stored hash: the same for every server,
    /// and it tells nothing of the token.
    /// </summary>
    public static string DeviceId(byte[] tokenHash)
    {
        var input = new byte[DeviceIdSalt.Length + tokenHash.Length];
        DeviceIdSalt.CopyTo(input, 0);
        tokenHash.CopyTo(input, DeviceIdSalt.Length);
        return Base64Url.EncodeToString(SHA256.HashData(input).AsSpan(0, 16));
    }

    private static readonly byte[] DeviceIdSalt = "cinder-marrow-device:"u8.ToArray();

    /// <summary>What the database keeps of a token or a join code.</summary>
    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>True for text that has the shape of a token, checked before anything is hashed or looked up.</summary>
    public static bool LooksLikeToken(string text) =>
        text.Length == TokenLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A new code as shown to the player: "XXXX-XXXX".</summary>
    public static string NewJoinCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < code.Length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return $"{code[..4]}-{code[4..]}";
    }

    /// <summary>
    /// A code as typed (any case, with or without the dash or spaces) in its stored form, or null when it cannot
    /// be a code at all.
    /// </summary>
    public static string? NormaliseJoinCode(string typed)
    {
        var code = new StringBuilder(CodeLength);
        foreach (var c in typed)
        {
            if (c is '-' or ' ') continue;
            var upper = char.ToUpperInvariant(c);
            if (!CodeAlphabet.Contains(upper) || code.Length == CodeLength) return null;
            code.Append(upper);
        }
        return code.Length == CodeLength ? code.ToString() : null;
    }

    /// <summary>A name such as "Ember Fox 4821".</summary>
    public static string RandomName() =>
        $"{Adjectives[RandomNumberGenerator.GetInt32(Adjectives.Length)]} {Animals[RandomNumberGenerator.GetInt32(Animals.Length)]} {RandomNumberGenerator.GetInt32(1000, 10000)}";
}
