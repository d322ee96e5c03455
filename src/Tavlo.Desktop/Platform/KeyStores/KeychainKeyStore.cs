/*
 * Stores, reads and removes secret bytes by building a CoreFoundation dictionary that describes
 * one Keychain item and handing it to a SecItem function. TryOpen comes first: it makes the store
 * and proves it with a trial read, so a caller gets either a store that has answered once or a
 * reason. Get, Set and Delete then start from the same Query, which fixes the item's class,
 * service and account, and turn the returned status into a result or a SecretKeyStoreException.
 * The store itself holds no native handle between calls; what a call creates or receives is
 * released before it returns.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Tavlo.Engine.Storage;

namespace Tavlo.Desktop.Platform.KeyStores;

/// <summary>
/// Keys in the user's login Keychain on macOS, as generic-password items (service "Tavlo", account: the profile's
/// secrets folder and the key's name), through the Security framework.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed partial class KeychainKeyStore : ISecretKeyStore
{
    private const string ServiceName = "Tavlo";
    private const int ErrSecSuccess = 0;
    /// <summary>
    /// An answer rather than a failure: Get turns it into null and Delete accepts it, so neither
    /// passes it to Check.
    /// </summary>
    private const int ErrSecItemNotFound = -25300;

    /// <summary>
    /// The full path of the secrets folder, which keeps the items of different profiles apart under
    /// the one service name.
    /// </summary>
    private readonly string _profile;

    private KeychainKeyStore(string profile) => _profile = profile;

    public string Description => "the login Keychain";

    /// <summary>The Keychain, when it answers a search; none, with the reason, when it does not.</summary>
    public static KeychainKeyStore? TryOpen(string secretsFolder, out string reason)
    {
        var store = new KeychainKeyStore(Path.GetFullPath(secretsFolder));
        try
        {
            // No item by this name is needed: not found returns null and counts as working.
            // Another failing status throws, as does a missing library or symbol, and the catch
            // below turns these into a reason.
            store.Get("probe");
            reason = "";
            return store;
        }
        catch (Exception e) when (e is SecretKeyStoreException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the Keychain cannot be used: " + e.Message;
            return null;
        }
    }

    public byte[]? Get(string name)
    {
        using var query = Query(name);
        // Asks for the item's bytes as the result, which is why the pointer received below is read
        // as CFData.
        query.Set(Native.Symbol(Native.Security, "kSecReturnData"), Native.Symbol(Native.CoreFoundation, "kCFBooleanTrue"));
        query.Set(Native.Symbol(Native.Security, "kSecMatchLimit"), Native.Symbol(Native.Security, "kSecMatchLimitOne"));
        int status = Native.SecItemCopyMatching(query.Handle, out IntPtr data);
        if (status == ErrSecItemNotFound)
            return null;
        // Must come before the data is touched: a failed search hands back nothing to read or
        // release.
        Check(status, "reading the key");
        try
        {
            var bytes = new byte[(int)Native.CFDataGetLength(data)];
            Marshal.Copy(Native.CFDataGetBytePtr(data), bytes, 0, bytes.Length);
            return bytes;
        }
        finally
        {
            // A Copy function gives its caller a reference to release; the bytes are in a managed
            // array by now.
            Native.CFRelease(data);
        }
    }

    public void Set(string name, byte[] key)
    {
        // SecItemAdd refuses an item with the same class, service and account as an existing one,
        // so the old item has to go first.
        Delete(name);
        using var item = Query(name);
        IntPtr data = Native.CFDataCreate(IntPtr.Zero, key, key.Length);
        try
        {
            item.Set(Native.Symbol(Native.Security, "kSecValueData"), data);
            Check(Native.SecItemAdd(item.Handle, IntPtr.Zero), "storing the key");
        }
        finally
        {
            // Drops this method's own reference; the dictionary retained the data when it was set
            // and lets go of it when disposed.
            Native.CFRelease(data);
        }
    }

    public void Delete(string name)
    {
        using var query = Query(name);
        int status = Native.SecItemDelete(query.Handle);
        if (status != ErrSecItemNotFound)
            Check(status, "removing the key");
    }

    /// <summary>
    /// The account joins profile and name: "/data/secrets" and "probe" give "/data/secrets/probe".
    /// Changing the service or this format makes items already stored unfindable. The caller
    /// disposes the result.
    /// </summary>
    private CfDictionary Query(string name)
    {
        var query = new CfDictionary();
        query.Set(Native.Symbol(Native.Security, "kSecClass"), Native.Symbol(Native.Security, "kSecClassGenericPassword"));
        query.SetString(Native.Symbol(Native.Security, "kSecAttrService"), ServiceName);
        query.SetString(Native.Symbol(Native.Security, "kSecAttrAccount"), _profile + "/" + name);
        return query;
    }

    private static void Check(int status, string what)
    {
        if (status != ErrSecSuccess)
            throw new SecretKeyStoreException($"the Keychain refused {what} (OSStatus {status})");
    }

    /// <summary>A mutable CoreFoundation dictionary that owns the strings put in it.</summary>
    private sealed class CfDictionary : IDisposable
    {
        /// <summary>
        /// References from SetString, held until Dispose. Values given to Set directly are not
        /// listed here and stay the caller's to release.
        /// </summary>
        private readonly List<IntPtr> _owned = [];

        /// <summary>
        /// The CFType callbacks make the dictionary retain its keys and values and compare keys by
        /// content. They are structs passed by pointer, hence Address and not Symbol. Capacity 0
        /// sets no limit.
        /// </summary>
        public CfDictionary()
            => Handle = Native.CFDictionaryCreateMutable(IntPtr.Zero, 0,
                Native.Address(Native.CoreFoundation, "kCFTypeDictionaryKeyCallBacks"),
                Native.Address(Native.CoreFoundation, "kCFTypeDictionaryValueCallBacks"));

        public IntPtr Handle { get; }

        public void Set(IntPtr key, IntPtr value) => Native.CFDictionarySetValue(Handle, key, value);

        public void SetString(IntPtr key, string value)
        {
            // The native function reads up to a zero byte, which GetBytes does not add: "Tavlo"
            // becomes six bytes.
            byte[] utf8 = Encoding.UTF8.GetBytes(value + "\0");
            IntPtr text = Native.CFStringCreateWithCString(IntPtr.Zero, utf8, Native.Utf8Encoding);
            _owned.Add(text);
            Set(key, text);
        }

        public void Dispose()
        {
            Native.CFRelease(Handle);
            foreach (IntPtr text in _owned)
                Native.CFRelease(text);
        }
    }

    private static partial class Native
    {
        public const string Security = "/System/Library/Frameworks/Security.framework/Security";
        public const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
        public const uint Utf8Encoding = 0x08000100;

        /// <summary>The address of an exported data symbol.</summary>
        public static IntPtr Address(string library, string symbol)
            => NativeLibrary.GetExport(NativeLibrary.Load(library), symbol);

        /// <summary>The value of an exported constant (a CFStringRef or CFBooleanRef).</summary>
        public static IntPtr Symbol(string library, string symbol) => Marshal.ReadIntPtr(Address(library, symbol));

        [LibraryImport(Security)]
        public static partial int SecItemCopyMatching(IntPtr query, out IntPtr result);

        [LibraryImport(Security)]
        public static partial int SecItemAdd(IntPtr attributes, IntPtr result);

        [LibraryImport(Security)]
        public static partial int SecItemDelete(IntPtr query);

        /// <summary>
        /// Lengths and capacities are nint because CoreFoundation's CFIndex is as wide as a
        /// pointer.
        /// </summary>
        [LibraryImport(CoreFoundation)]
        public static partial IntPtr CFDictionaryCreateMutable(IntPtr allocator, nint capacity, IntPtr keyCallBacks, IntPtr valueCallBacks);

        [LibraryImport(CoreFoundation)]
        public static partial void CFDictionarySetValue(IntPtr dictionary, IntPtr key, IntPtr value);

        [LibraryImport(CoreFoundation)]
        public static partial IntPtr CFStringCreateWithCString(IntPtr allocator, byte[] text, uint encoding);

        [LibraryImport(CoreFoundation)]
        public static partial IntPtr CFDataCreate(IntPtr allocator, byte[] bytes, nint length);

        [LibraryImport(CoreFoundation)]
        public static partial IntPtr CFDataGetBytePtr(IntPtr data);

        [LibraryImport(CoreFoundation)]
        public static partial nint CFDataGetLength(IntPtr data);

        [LibraryImport(CoreFoundation)]
        public static partial void CFRelease(IntPtr value);
    }
}
