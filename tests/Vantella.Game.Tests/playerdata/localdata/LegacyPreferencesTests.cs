/*
 * Checks the legacy cipher and the conversion of the old buddy list against independently built or
 * literal results. LegacyEncipher makes the reference cipher text with BouncyCastle from the same
 * Key and IV that the tests give to LegacyPrefsCipher. LocalDataServiceTests also uses it to plant
 * old entries, so changing it or the two constants affects the migration tests too.
 */
using System.Text.Json.Nodes;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using Vantella.Service.LocalData;

namespace Vantella.Game.Tests.PlayerData.LocalData;

public sealed class LegacyPreferencesTests
{
    private const string Key = "Xq3LmN8pTz0WvR5sKd2YhG7cJf4BnA6eUo1iQw9tEyM=";
    private const string IV = "Hk5Tb2Vn0Pz7Ra1Wc8Md3Qs6Xf9Le4Gj2Uy5Np8Ko0w=";

    /// <summary>Enciphers the way the older edition did, independently of the code under test.</summary>
    internal static string LegacyEncipher(string text)
    {
        // The 256 is the block size in bits, not the key size. AES has 128-bit blocks, so the
        // platform's Aes class cannot stand in here, and the IV must be 32 bytes long.
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(true, new ParametersWithIV(new KeyParameter(Convert.FromBase64String(Key)), Convert.FromBase64String(IV)));
        return Convert.ToBase64String(cipher.DoFinal(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The 32-byte text fills one block exactly, so padding adds a whole second one; the empty text
    /// becomes one block of padding.
    /// </summary>
    [Theory]
    [InlineData("Deck")]
    [InlineData("")]
    [InlineData("exactly thirty-two bytes long!!!")]
    [InlineData("àèìòù and more")]
    public void CipherMatchesTheLegacyFormAndRoundTrips(string text)
    {
        var cipher = new LegacyPrefsCipher(Key, IV);
        var enciphered = cipher.Encrypt(text);
        Assert.Equal(LegacyEncipher(text), enciphered);
        Assert.Equal(text, cipher.Decrypt(enciphered));
        Assert.Equal(0, Convert.FromBase64String(enciphered).Length % 32);
    }

    [Fact]
    public void CipherRejectsWrongKeySizesAndBadCipherText()
    {
        Assert.Throws<ArgumentException>(() => new LegacyPrefsCipher(Convert.ToBase64String(new byte[16]), IV));
        var cipher = new LegacyPrefsCipher(Key, IV);
        Assert.Throws<FormatException>(() => cipher.Decrypt("not base64!"));
        // One full block has a valid length, so the failure has to come from deciphering it. The
        // exception type is left open.
        Assert.ThrowsAny<Exception>(() => cipher.Decrypt(Convert.ToBase64String(new byte[32])));
    }

    [Fact]
    public void LegacyBuddiesBecomeTheBuddyList()
    {
        // The id has 11 + 25 = 36 characters, and only the last 25 are kept; "short" stays whole.
        // A score of -1 marks a favourite, 12 does not, and a missing name leaves Username out.
        var longId = new string('x', 11) + "abcdefghijklmnopqrstuvwxy";
        var legacy = "{\"buddies\":[{\"score\":-1,\"id\":\"" + longId + "\",\"name\":\"Gi\\\"no\",\"picURL\":\"http://p/1.png\"},"
                     + "{\"score\":12,\"id\":\"short\",\"picURL\":\"\"}]}";

        var json = LegacyBuddies.Convert(legacy);

        Assert.Equal("[{\"Id\":\"abcdefghijklmnopqrstuvwxy\",\"Username\":\"Gi\\\"no\",\"PicURL\":\"http://p/1.png\",\"Favourite\":true,\"Status\":\"Offline\"},"
                     + "{\"Id\":\"short\",\"PicURL\":\"\",\"Favourite\":false,\"Status\":\"Offline\"}]", json);
        Assert.Equal("Gi\"no", (string?)JsonNode.Parse(json)![0]!["Username"]);
    }

    /// <summary>
    /// The result is an empty object, not an empty array, even though a filled list converts to an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"other\":1}")]
    public void EmptyOrListlessLegacyBuddiesGiveAnEmptyObject(string? legacy)
    {
        Assert.Equal("{}", LegacyBuddies.Convert(legacy));
    }

    [Fact]
    public void QuotingEscapesControlCharacters()
    {
        Assert.Equal("\"a\\nb\\t\\u0001\\\\\"", LegacyBuddies.Quote("a\nb\t\u0001\\"));
    }
}
