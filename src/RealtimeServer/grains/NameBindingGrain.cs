using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Storage;

namespace Vantella.RealtimeServer.Grains
{
    /// <summary>
    /// Binds a user name to the credential of its first connect, in durable state: the binding outlives idle
    /// deactivation, the node that held it and (with a data folder or Redis) a restart of the service. Only a
    /// digest of the credential is stored. A binding is needed only while a connect is checked: its activation goes
    /// once idle, and the next connect of the name reads it again.
    /// </summary>
    public sealed class NameBindingGrain : Grain, INameBindingGrain
    {
        private readonly IPersistentState<NameBindingState> _binding;
        private readonly ILogger<NameBindingGrain> _log;

        public NameBindingGrain([PersistentState("binding", StateStores.Durable)] IPersistentState<NameBindingState> binding,
            ILogger<NameBindingGrain> log)
        {
            _binding = binding;
            _log = log;
        }

        public async Task<bool> Claim(string credential)
        {
            DeactivateOnIdle();
            byte[] digest = Digest(credential);
            string? bound = _binding.State.CredentialDigest;
            if (bound != null)
                return CryptographicOperations.FixedTimeEquals(Convert.FromHexString(bound), digest);
            _binding.State.CredentialDigest = Convert.ToHexString(digest);
            await _binding.WriteStateAsync();
            _log.LogDebug("[SESSION] Bound the name {User} to its first credential", this.GetPrimaryKeyString());
            return true;
        }

        private byte[] Digest(string credential) =>
            SHA256.HashData(Encoding.UTF8.GetBytes("vantella-name-binding\n" + this.GetPrimaryKeyString() + "\n" + credential));
    }
}
