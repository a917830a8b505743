using System.Security.Cryptography;
using System.Text;

namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// The credential the room service checks at connect: derived from the player's long id, which only this
    /// player holds. The short id, shown to everybody, is the user name and never logs in by itself.
    /// </summary>
    public static class SessionCredential
    {
        public static string For(string longId) =>
            Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("vantella-session:" + longId))).ToLowerInvariant();
    }
}
