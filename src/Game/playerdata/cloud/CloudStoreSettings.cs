namespace Vantella.Service.OnlineData
{
    /// <summary>Where the cloud tables and the identity pool are reached.</summary>
    public sealed class CloudStoreSettings
    {
        public const string DefaultRegion = "us-west-2";
        public const string DefaultIdentityRegion = "us-east-1";
        public const string DefaultIdentityPoolId = "us-east-1:d4e7a9c2-5b18-4f3a-9e60-2c8b7f1d0a56";

        /// <summary>The region of the tables.</summary>
        public string Region { get; init; } = DefaultRegion;

        /// <summary>The database address; empty means no cloud is configured and the store stays offline.</summary>
        public string Endpoint { get; init; } = "";

        /// <summary>The region of the identity pool.</summary>
        public string IdentityRegion { get; init; } = DefaultIdentityRegion;

        /// <summary>The identity service's address; empty for its public address in the identity region.</summary>
        public string IdentityEndpoint { get; init; } = "";

        public string IdentityPoolId { get; init; } = DefaultIdentityPoolId;

        /// <summary>How long one identity call may take.</summary>
        public TimeSpan IdentityTimeout { get; init; } = TimeSpan.FromSeconds(10);

        public bool HasEndpoint => !string.IsNullOrWhiteSpace(Endpoint);
    }
}
