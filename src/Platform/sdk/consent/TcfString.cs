namespace Vantella.Platform.Sdk.Consent;

/// <summary>
/// Writes the core segment of an IAB TCF v2 consent string: the bit fields in their order, packed
/// most-significant bit first and written as unpadded base64url.
/// </summary>
public static class TcfString
{
    public const int CmpId = 300;
    public const int CmpVersion = 1;
    public const int VendorListVersion = 1;
    public const int PolicyVersion = 4;

    public static string Encode(DateTimeOffset created, DateTimeOffset updated, string language, bool purposesGranted)
    {
        var bits = new BitWriter();
        bits.Write(2, 6);                                   // version
        bits.Write(Deciseconds(created), 36);
        bits.Write(Deciseconds(updated), 36);
        bits.Write(CmpId, 12);
        bits.Write(CmpVersion, 12);
        bits.Write(1, 6);                                   // consent screen
        bits.WriteLetters(language);                        // consent language
        bits.Write(VendorListVersion, 12);
        bits.Write(PolicyVersion, 6);
        bits.Write(1, 1);                                   // service specific
        bits.Write(0, 1);                                   // standard texts
        bits.Write(0, 12);                                  // special feature opt-ins
        bits.Write(purposesGranted ? 0x3FF << 14 : 0, 24);  // purposes 1 to 10 consented
        bits.Write(0, 24);                                  // legitimate-interest transparency
        bits.Write(0, 1);                                   // purpose one treatment
        bits.WriteLetters("IT");                            // publisher country
        bits.Write(0, 16);                                  // vendor consents: max vendor id 0
        bits.Write(0, 1);                                   //   bit field
        bits.Write(0, 16);                                  // vendor legitimate interests: max vendor id 0
        bits.Write(0, 1);
        bits.Write(0, 12);                                  // no publisher restrictions
        return bits.ToBase64Url();
    }

    private static long Deciseconds(DateTimeOffset time) => time.ToUnixTimeMilliseconds() / 100;

    private sealed class BitWriter
    {
        private readonly List<bool> _bits = new();

        public void Write(long value, int width)
        {
            for (var i = width - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) == 1);
        }

        public void WriteLetters(string letters)
        {
            var text = (letters ?? "EN").ToUpperInvariant().PadRight(2, 'A');
            foreach (var c in text.Take(2)) Write(c is >= 'A' and <= 'Z' ? c - 'A' : 0, 6);
        }

        public string ToBase64Url()
        {
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (var i = 0; i < _bits.Count; i++)
            {
                if (_bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            }
            return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
    }
}
