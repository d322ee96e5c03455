/*
 * Turns asynchronous D-Bus calls into a blocking store for secret keys. TryOpen connects, opens a
 * session, agrees a transfer key with the service and checks the default collection, and only then
 * builds an instance, so an instance has a usable session and cipher. Get, Set and Delete run one
 * at a time under a lock, and bus failures inside them come out as SecretKeyStoreException, while
 * TryOpen reports them through its reason. Requests are built by Method and sent by Call, which
 * waits a limited time for the reply.
 */
using System.Security.Cryptography;
using Tavlo.Engine.Storage;
using Tmds.DBus.Protocol;

namespace Tavlo.Desktop.Platform.KeyStores;

/// <summary>
/// Keys in the freedesktop Secret Service (the desktop's keyring) over the session bus: one item per profile and
/// name in the default collection, found by its attributes, carried encrypted over the bus. It is only used when
/// that collection is unlocked, or unlocks without asking the player.
/// </summary>
public sealed class SecretServiceKeyStore : ISecretKeyStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    /// <summary>
    /// D-Bus has no null object path, so the service answers "/" for "nothing here". It is compared
    /// with prompt paths, where it means the work is already done, and with the ReadAlias reply,
    /// where it means no such collection.
    /// </summary>
    private const string NoPrompt = "/";
    /// <summary>
    /// Applies to each wait separately, not to a whole operation: a Get that searches and then
    /// fetches can hold the lock for about 3 + 3 = 6 seconds. When it runs out the wait ends, but
    /// the call already sent is not cancelled.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private readonly DBusConnection _bus;
    private readonly string _profile;
    private readonly SecretServiceCipher _cipher;
    /// <summary>
    /// Object path of the session whose key _cipher holds. The two belong together: a secret sent
    /// under this path can be read only with that key.
    /// </summary>
    private readonly string _session;
    private readonly string _collection;
    private readonly object _gate = new();

    private SecretServiceKeyStore(DBusConnection bus, string profile, SecretServiceCipher cipher, string session, string collection, string label)
    {
        _bus = bus;
        _profile = profile;
        _cipher = cipher;
        _session = session;
        _collection = collection;
        Description = $"the Secret Service (collection \"{label}\")";
    }

    public string Description { get; }

    /// <summary>
    /// Connects to the Secret Service on <paramref name="busAddress"/> (the session bus when none) for the keys of
    /// the profile in <paramref name="profileFolder"/>; none, with the reason, when there is no service or its
    /// default collection is locked and would need a prompt.
    /// </summary>
    public static SecretServiceKeyStore? TryOpen(string? busAddress, string profileFolder, out string reason)
    {
        // Only null falls back to the session bus. An empty address is not replaced and ends in
        // the refusal below.
        string? address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            reason = "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
            return null;
        }
        // From here TryOpen owns the connection: a refusal below disposes it before returning
        // null, and success hands it to the new store, whose Dispose closes it.
        var bus = new DBusConnection(address);
        try
        {
            Wait(Task.Run(() => bus.ConnectAsync().AsTask()));
        }
        catch (Exception e) when (IsBusFault(e))
        {
            reason = $"the session bus does not answer: {Explain(e)}";
            bus.Dispose();
            return null;
        }
        try
        {
            var cipher = new SecretServiceCipher();
            // The cipher exists before the call because its public key is the variant "v" in the
            // signature "sv". The reply holds the service's public key, again in a variant, and
            // then the session path, and must be read in that order.
            var (output, session) = Call(bus, Method(bus, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
            {
                w.WriteString(SecretServiceCipher.Algorithm);
                w.WriteVariant(new Array<byte>(cipher.PublicKey));
            }), (m, _) =>
            {
                var r = m.GetBodyReader();
                return (r.ReadVariantValue().GetArray<byte>(), r.ReadObjectPathAsString());
            });
            // Has to run before any Encrypt or Decrypt, which throw without an agreed key. A
            // public key out of range throws CryptographicException, which the last catch turns
            // into a reason.
            cipher.Agree(output);

            string collection = Call(bus, Method(bus, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString("default")),
                (m, _) => m.GetBodyReader().ReadObjectPathAsString());
            if (collection == NoPrompt)
            {
                reason = "the Secret Service has no default collection";
                bus.Dispose();
                return null;
            }
            // The unlock is attempted only when Locked is true, since && skips it otherwise.
            if (Property(bus, collection, "Locked").GetBool() && !UnlockWithoutPrompt(bus, collection))
            {
                reason = "its default collection is locked and unlocking it needs a prompt";
                bus.Dispose();
                return null;
            }
            string label = Property(bus, collection, "Label").GetString();
            reason = "";
            // The full path becomes the "profile" attribute that items are searched by, so a
            // relative and an absolute spelling of one folder lead to the same keys.
            return new SecretServiceKeyStore(bus, Path.GetFullPath(profileFolder), cipher, session, collection, label);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.ServiceUnknown")
        {
            reason = "no Secret Service on the session bus";
            bus.Dispose();
            return null;
        }
        catch (Exception e) when (IsBusFault(e))
        {
            reason = "the Secret Service cannot be used: " + Explain(e);
            bus.Dispose();
            return null;
        }
    }

    public byte[]? Get(string name)
    {
        lock (_gate)
        {
            // No matching item gives null, whereas a bus or decryption failure throws, so callers
            // can tell an absent key from an unreadable one.
            return Guard(() =>
            {
                string? item = FindItems(name).FirstOrDefault();
                if (item is null)
                    return null;
                // The reply is one structure, (oayays): session path, IV, encrypted value, content
                // type. The path is read only to move past it, the two arrays are taken in wire
                // order, and the content type is left unread.
                var (iv, value) = Call(_bus, Method(_bus, item, ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(_session)), (m, _) =>
                {
                    var r = m.GetBodyReader();
                    r.AlignStruct();
                    r.ReadObjectPath();
                    return (r.ReadArrayOfByte(), r.ReadArrayOfByte());
                });
                return _cipher.Decrypt(iv, value);
            });
        }
    }

    public void Set(string name, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Guard(() =>
            {
                var (iv, value) = _cipher.Encrypt(key);
                var properties = new Dictionary<string, VariantValue>
                {
                    ["org.freedesktop.Secret.Item.Label"] = "Tavlo secret key (" + _profile + ")",
                    ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(Attributes(name)),
                };
                // The writes must follow the signature exactly: a{sv} is the properties, (oayays)
                // the secret with its session, IV, value and content type, and b the replace flag.
                // The reply is the item's path and then a prompt path, and only the second decides
                // whether the key was stored.
                string prompt = Call(_bus, Method(_bus, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
                {
                    w.WriteDictionary(properties);
                    w.WriteStructureStart();
                    w.WriteObjectPath(_session);
                    w.WriteArray(iv);
                    w.WriteArray(value);
                    w.WriteString("application/octet-stream");
                    w.WriteBool(true); // replace an item with the same attributes
                }), (m, _) =>
                {
                    var r = m.GetBodyReader();
                    r.ReadObjectPath();
                    return r.ReadObjectPathAsString();
                });
                if (prompt != NoPrompt)
                    throw new SecretKeyStoreException("storing the key needs a prompt");
                // Guard needs a result type, so operations without a result return a 0 that nobody
                // reads.
                return 0;
            });
        }
    }

    public void Delete(string name)
    {
        lock (_gate)
        {
            Guard(() =>
            {
                // Removes every match, not just the first one Get would use. No match means no
                // work and no error. A prompt stops the loop, with the items before it already
                // removed.
                foreach (string item in FindItems(name))
                {
                    string prompt = Call(_bus, Method(_bus, item, ItemInterface, "Delete", "", null),
                        (m, _) => m.GetBodyReader().ReadObjectPathAsString());
                    if (prompt != NoPrompt)
                        throw new SecretKeyStoreException("removing the key needs a prompt");
                }
                return 0;
            });
        }
    }

    public void Dispose() => _bus.Dispose();

    /// <summary>
    /// Set stores items under these attributes and FindItems searches by the same ones, so changing
    /// a key or value here makes items stored earlier unfindable.
    /// </summary>
    private Dictionary<string, string> Attributes(string name) => new(StringComparer.Ordinal)
    {
        ["xdg:schema"] = "org.tavlo.SecretKey",
        ["application"] = "tavlo",
        ["profile"] = _profile,
        ["name"] = name,
    };

    private string[] FindItems(string name)
    {
        var attributes = Attributes(name);
        return Call(_bus, Method(_bus, _collection, CollectionInterface, "SearchItems", "a{ss}", (ref MessageWriter w) =>
        {
            var start = w.WriteDictionaryStart();
            foreach (var (k, v) in attributes)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(k);
                w.WriteString(v);
            }
            w.WriteDictionaryEnd(start);
        }), (m, _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
    }

    /// <summary>
    /// The reply lists the objects unlocked at once and then a prompt path. The prompt is never
    /// started; any path other than "/" counts as failure. Locked is read again so that success
    /// rests on the collection's actual state.
    /// </summary>
    private static bool UnlockWithoutPrompt(DBusConnection bus, string collection)
    {
        string prompt = Call(bus, Method(bus, ServicePath, ServiceInterface, "Unlock", "ao", (ref MessageWriter w) => w.WriteArray(new[] { new ObjectPath(collection) })),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                r.ReadArrayOfObjectPath();
                return r.ReadObjectPathAsString();
            });
        return prompt == NoPrompt && !Property(bus, collection, "Locked").GetBool();
    }

    /// <summary>
    /// Asks for properties of the collection interface only, so the path must be a collection's.
    /// </summary>
    private static VariantValue Property(DBusConnection bus, string path, string property)
        => Call(bus, Method(bus, path, "org.freedesktop.DBus.Properties", "Get", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(CollectionInterface);
            w.WriteString(property);
        }), (m, _) => m.GetBodyReader().ReadVariantValue());

    /// <summary>
    /// The writer is passed by ref so that what the body writes advances the caller's writer;
    /// Action cannot declare a ref parameter.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Nothing here compares the body with the signature, so each caller must keep them in step:
    /// "ss" needs exactly two WriteString calls. An empty signature is sent as none, and goes with
    /// a null body, as in Delete. The body runs at once, on the calling thread, before Call moves
    /// to the pool.
    /// </summary>
    private static MessageBuffer Method(DBusConnection bus, string path, string @interface, string member, string signature, BodyWriter? body)
    {
        var writer = bus.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, member: member,
                signature: signature.Length == 0 ? null : signature);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // The calls run on the thread pool, away from any synchronisation context of the caller, which a blocking
    // wait here could otherwise starve.
    private static T Call<T>(DBusConnection bus, MessageBuffer message, MessageValueReader<T> reader)
        => Wait(Task.Run(() => bus.CallMethodAsync(message, reader)));

    /// <summary>
    /// GetAwaiter().GetResult() rethrows the original exception, where Wait() or Result would wrap
    /// it in AggregateException and slip past the IsBusFault filters.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(CallTimeout).GetAwaiter().GetResult();

    /// <summary>
    /// Translates only what IsBusFault accepts and keeps it as the inner exception; anything else
    /// passes through unchanged.
    /// </summary>
    private static T Guard<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (IsBusFault(e))
        {
            throw new SecretKeyStoreException(Explain(e), e);
        }
    }

    /// <summary>
    /// Shared by TryOpen and Guard, so a type added here becomes both a refusal to open and a
    /// SecretKeyStoreException. Besides bus errors it covers the cipher's own:
    /// CryptographicException for a wrong IV length or failed decryption, InvalidOperationException
    /// when no key is agreed.
    /// </summary>
    private static bool IsBusFault(Exception e)
        => e is DBusExceptionBase or TimeoutException or IOException or CryptographicException or InvalidOperationException
            or System.Net.Sockets.SocketException or ObjectDisposedException;

    private static string Explain(Exception e) => e switch
    {
        DBusErrorReplyException reply => $"{reply.ErrorName}: {reply.ErrorMessage}",
        TimeoutException => "the Secret Service did not answer in time",
        _ => e.Message,
    };
}
