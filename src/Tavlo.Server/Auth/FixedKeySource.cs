using System.Security.Cryptography;

namespace Tavlo.Server.Auth;

/// <summary>The sandbox provider of this process: its one key, without a network round trip.</summary>
internal sealed class FixedKeySource(string keyId, RSAParameters key) : ISigningKeySource
{
    private readonly IReadOnlyList<(string?, RSAParameters)> keys = [(keyId, key)];

    public ValueTask<IReadOnlyList<(string? KeyId, RSAParameters Key)>> GetKeysAsync(bool refresh, CancellationToken cancellationToken) =>
        ValueTask.FromResult(keys);
}
