using System.Runtime.InteropServices;

namespace Kelvaro.Platform;

/// <summary>Where the key of the protected storage can be kept apart from the files: the desktop's keyring.</summary>
public interface IKeyring
{
    /// <summary>A short name for log lines ("Secret Service").</summary>
    string Name { get; }
    /// <summary>The key stored for <paramref name="id"/>, or none (also when the keyring does not answer).</summary>
    byte[]? Lookup(string id);
    /// <summary>Stores the key for <paramref name="id"/>; false when the keyring would not take it.</summary>
    bool Store(string id, string label, byte[] key);
}

/// <summary>
/// The freedesktop Secret Service (GNOME Keyring, KWallet) through libsecret, when the library is installed and the
/// session has a D-Bus bus. The keyring keeps the secret encrypted under the user's login and hands it only to the
/// user's session. Every call runs on a worker with a time limit, so a keyring that does not answer (or waits for an
/// unlock prompt nobody answers) costs a few seconds, then the file key is used.
/// </summary>
public sealed class SecretServiceKeyring : IKeyring
{
    const string Library = "libsecret-1.so.0";
    const string SchemaName = "org.kelvaro.ProtectedStorage";
    const string Attribute = "store";

    public string Name => "Secret Service";

    /// <summary>How long one keyring call may take.</summary>
    public static TimeSpan CallLimit { get; set; } = TimeSpan.FromSeconds(5);

    readonly IntPtr _lib, _glib;
    readonly IntPtr _schema;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr LookupFn(IntPtr schema, IntPtr attributes, IntPtr cancellable, out IntPtr error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int StoreFn(IntPtr schema, IntPtr attributes, IntPtr collection, IntPtr label, IntPtr password, IntPtr cancellable, out IntPtr error);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FreeFn(IntPtr p);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr HashNewFn(IntPtr hash, IntPtr equal);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int HashInsertFn(IntPtr table, IntPtr key, IntPtr value);

    readonly LookupFn _lookup;
    readonly StoreFn _store;
    readonly FreeFn _passwordFree, _errorFree, _hashUnref;
    readonly HashNewFn _hashNew;
    readonly HashInsertFn _hashInsert;
    readonly IntPtr _strHash, _strEqual;

    SecretServiceKeyring(IntPtr lib, IntPtr glib)
    {
        _lib = lib;
        _glib = glib;
        T F<T>(IntPtr l, string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(l, name));
        _lookup = F<LookupFn>(lib, "secret_password_lookupv_sync");
        _store = F<StoreFn>(lib, "secret_password_storev_sync");
        _passwordFree = F<FreeFn>(lib, "secret_password_free");
        _errorFree = F<FreeFn>(glib, "g_error_free");
        _hashUnref = F<FreeFn>(glib, "g_hash_table_unref");
        _hashNew = F<HashNewFn>(glib, "g_hash_table_new");
        _hashInsert = F<HashInsertFn>(glib, "g_hash_table_insert");
        _strHash = NativeLibrary.GetExport(glib, "g_str_hash");
        _strEqual = NativeLibrary.GetExport(glib, "g_str_equal");
        // SecretSchema: the name, flags (none), 32 attributes of (name, type), then reserved words; lives as long as the process.
        _schema = Marshal.AllocHGlobal(SchemaBytes);
        Marshal.Copy(new byte[SchemaBytes], 0, _schema, SchemaBytes);
        Marshal.WriteIntPtr(_schema, 0, Marshal.StringToCoTaskMemUTF8(SchemaName));
        Marshal.WriteIntPtr(_schema, 2 * IntPtr.Size, Marshal.StringToCoTaskMemUTF8(Attribute)); // type 0: a string
    }

    static int SchemaBytes => IntPtr.Size + 8 + 32 * (IntPtr.Size + 8) + 8 + 7 * IntPtr.Size;

    /// <summary>The keyring of this session, or none: not Linux, no libsecret, or no session bus to reach it on.</summary>
    public static SecretServiceKeyring? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        if (!NativeLibrary.TryLoad(Library, out var lib)) return null;
        if (!NativeLibrary.TryLoad("libglib-2.0.so.0", out var glib)) return null;
        try
        {
            return new SecretServiceKeyring(lib, glib);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    IntPtr Attributes(string id, List<IntPtr> strings)
    {
        var table = _hashNew(_strHash, _strEqual);
        var k = Marshal.StringToCoTaskMemUTF8(Attribute);
        var v = Marshal.StringToCoTaskMemUTF8(id);
        strings.Add(k);
        strings.Add(v);
        _hashInsert(table, k, v);
        return table;
    }

    /// <summary>Runs a keyring call on a worker; the default when it fails or does not answer in time.</summary>
    static T Limited<T>(Func<T> call, T fallback, string what)
    {
        var task = Task.Run(call);
        try
        {
            if (task.Wait(CallLimit)) return task.Result;
            Log.Warn("protected storage: the Secret Service did not answer the " + what + " in time");
        }
        catch (AggregateException e)
        {
            Log.Warn("protected storage: the Secret Service " + what + " failed: " + e.InnerException?.Message);
        }
        return fallback;
    }

    string? ErrorText(IntPtr error)
    {
        if (error == IntPtr.Zero) return null;
        // GError: domain (uint32), code (int), message (char*)
        var text = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(error, 8));
        _errorFree(error);
        return text;
    }

    public byte[]? Lookup(string id) => Limited(() =>
    {
        var strings = new List<IntPtr>();
        var table = Attributes(id, strings);
        try
        {
            var found = _lookup(_schema, table, IntPtr.Zero, out var error);
            if (ErrorText(error) is { } message) { Log.Warn("protected storage: the Secret Service refused the lookup: " + message); return null; }
            if (found == IntPtr.Zero) return null;
            try
            {
                var text = Marshal.PtrToStringUTF8(found) ?? "";
                try { return Convert.FromBase64String(text); }
                catch (FormatException) { return null; }
            }
            finally
            {
                _passwordFree(found);
            }
        }
        finally
        {
            _hashUnref(table);
            foreach (var s in strings) Marshal.FreeCoTaskMem(s);
        }
    }, null, "lookup");

    public bool Store(string id, string label, byte[] key) => Limited(() =>
    {
        var strings = new List<IntPtr>();
        var table = Attributes(id, strings);
        var labelText = Marshal.StringToCoTaskMemUTF8(label);
        var encoded = Convert.ToBase64String(key);
        var secret = Marshal.StringToCoTaskMemUTF8(encoded);
        try
        {
            var ok = _store(_schema, table, IntPtr.Zero, labelText, secret, IntPtr.Zero, out var error) != 0;
            if (ErrorText(error) is { } message) { Log.Warn("protected storage: the Secret Service refused the key: " + message); return false; }
            return ok;
        }
        finally
        {
            _hashUnref(table);
            foreach (var s in strings) Marshal.FreeCoTaskMem(s);
            Marshal.FreeCoTaskMem(labelText);
            // the key's text is wiped before it is let go
            Marshal.Copy(new byte[encoded.Length], 0, secret, encoded.Length);
            Marshal.FreeCoTaskMem(secret);
        }
    }, false, "store");
}
