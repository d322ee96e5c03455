using System.Numerics;
using System.Security.Cryptography;

namespace Tavlo.Desktop.Platform.KeyStores;

/// <summary>
/// The Secret Service's "dh-ietf1024-sha256-aes128-cbc-pkcs7" transfer encryption, so a key never crosses the
/// session bus in the clear: a Diffie-Hellman exchange in the 1024-bit MODP group of RFC 2409 (generator 2),
/// HKDF-SHA256 (no salt, no info) of the shared secret padded to the prime's length gives an AES-128 key, and each
/// secret travels AES-CBC with PKCS#7 padding under a fresh IV.
/// </summary>
internal sealed class SecretServiceCipher
{
    public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
    private const int PrimeBytes = 128;
    private const int IvBytes = 16;

    private static readonly BigInteger Prime = new(Convert.FromHexString(
        "FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF"), isUnsigned: true, isBigEndian: true);

    private readonly BigInteger _private;
    private byte[]? _aesKey;

    public SecretServiceCipher()
    {
        // A private exponent in [2, p - 2].
        var random = new BigInteger(RandomNumberGenerator.GetBytes(PrimeBytes), isUnsigned: true, isBigEndian: true);
        _private = (random % (Prime - 3)) + 2;
        PublicKey = BigInteger.ModPow(2, _private, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);
    }

    /// <summary>Sent to the service when the session opens.</summary>
    public byte[] PublicKey { get; }

    /// <summary>Takes the service's public key from the reply to the session's opening.</summary>
    public void Agree(byte[] servicePublicKey)
    {
        var peer = new BigInteger(servicePublicKey, isUnsigned: true, isBigEndian: true);
        if (peer <= 1 || peer >= Prime - 1)
            throw new CryptographicException("the service's public key is out of range");
        byte[] shared = BigInteger.ModPow(peer, _private, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);
        byte[] padded = new byte[PrimeBytes];
        shared.CopyTo(padded, PrimeBytes - shared.Length);
        _aesKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, padded, 16, salt: [], info: []);
        CryptographicOperations.ZeroMemory(shared);
        CryptographicOperations.ZeroMemory(padded);
    }

    /// <summary>The IV (the secret's "parameters") and the encrypted value.</summary>
    public (byte[] Iv, byte[] Value) Encrypt(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = Key();
        byte[] iv = RandomNumberGenerator.GetBytes(IvBytes);
        return (iv, aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    public byte[] Decrypt(byte[] iv, byte[] value)
    {
        if (iv.Length != IvBytes)
            throw new CryptographicException("the secret's parameters are not an IV");
        using var aes = Aes.Create();
        aes.Key = Key();
        return aes.DecryptCbc(value, iv, PaddingMode.PKCS7);
    }

    private byte[] Key() => _aesKey ?? throw new InvalidOperationException("no key agreed yet");
}
