using Amazon.Runtime;
using Vantella.Platform.Sdk.Identity;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// Database credentials from an identity pool, for a device without sign-in: one identity of the pool
    /// for the life of the object, and temporary credentials for it, fetched again when they expire.
    /// </summary>
    public sealed class IdentityPoolCredentials : RefreshingAWSCredentials
    {
        private readonly IdentityPoolClient _identity;
        private readonly string _identityPoolId;
        private readonly SemaphoreSlim _gate = new(1, 1);
        private string? _identityId;

        public IdentityPoolCredentials(IdentityPoolClient identity, string identityPoolId)
        {
            _identity = identity;
            _identityPoolId = identityPoolId;
        }

        /// <summary>The pool identity in use, once one was handed out.</summary>
        public string? IdentityId => _identityId;

        protected override CredentialsRefreshState GenerateNewCredentials()
        {
            return GenerateNewCredentialsAsync().GetAwaiter().GetResult();
        }

        protected override async Task<CredentialsRefreshState> GenerateNewCredentialsAsync()
        {
            await _gate.WaitAsync().ConfigureAwait(false);
            try
            {
                _identityId ??= await _identity.GetIdAsync(_identityPoolId).ConfigureAwait(false);
                var credentials = await _identity.GetCredentialsForIdentityAsync(_identityId).ConfigureAwait(false);
                return new CredentialsRefreshState(
                    new ImmutableCredentials(credentials.AccessKeyId, credentials.SecretKey, credentials.SessionToken),
                    credentials.ExpirationUtc);
            }
            finally
            {
                _gate.Release();
            }
        }
    }
}
