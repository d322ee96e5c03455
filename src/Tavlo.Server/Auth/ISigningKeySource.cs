using System.Security.Cryptography;

namespace Tavlo.Server.Auth;

/// <summary>Where the sign-in provider's public keys come from.</summary>
internal interface ISigningKeySource
{
    ValueTask<IReadOnlyList<(string? KeyId, RSAParameters Key)>> GetKeysAsync(bool refresh, CancellationToken cancellationToken);
}
