using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Vantella.Service.LocalData
{
    /// <summary>
    /// The cipher of the older edition's preferences: Rijndael with a 256-bit block and a 256-bit key (not
    /// AES, whose block is 128 bits), CBC mode, PKCS#7 padding to 32-byte blocks, base64 text outside.
    /// </summary>
    public sealed class LegacyPrefsCipher
    {
        private const int BlockBits = 256;
        private readonly byte[] _key;
        private readonly byte[] _iv;

        /// <param name="base64Key">32 bytes as base64 text.</param>
        /// <param name="base64IV">32 bytes as base64 text.</param>
        public LegacyPrefsCipher(string base64Key, string base64IV)
        {
            _key = Convert.FromBase64String(base64Key);
            _iv = Convert.FromBase64String(base64IV);
            if (_key.Length != 32) throw new ArgumentException("The legacy cipher key must be 32 bytes", nameof(base64Key));
            if (_iv.Length != 32) throw new ArgumentException("The legacy cipher IV must be 32 bytes", nameof(base64IV));
        }

        /// <summary>UTF-8 bytes of the text, enciphered, as standard base64 text.</summary>
        public string Encrypt(string text)
        {
            return Convert.ToBase64String(Process(true, Encoding.UTF8.GetBytes(text)));
        }

        /// <summary>Base64 text deciphered to UTF-8 text. Fails on text that is not base64 or has bad padding.</summary>
        public string Decrypt(string text)
        {
            return Encoding.UTF8.GetString(Process(false, Convert.FromBase64String(text)));
        }

        private byte[] Process(bool encrypt, byte[] input)
        {
            var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockBits)), new Pkcs7Padding());
            cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(_key), _iv));
            return cipher.DoFinal(input);
        }
    }
}
