/*
 * Turns remote calls into bytes and back, and gives each call the number that identifies it within
 * its component type. RpcTable reflects over a component type once, checks the signatures and
 * builds an RpcMethod per marked method, which in turn builds its argument readers through
 * RpcCodec. Arguments are written one at a time by their declared type and read back in parameter
 * order. No type information travels with them, so the write side and the read side of RpcCodec
 * must agree byte for byte, and peers must declare the same calls to agree on the numbers.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

/// <summary>
/// Encodes call arguments: reference kinds (strings, records, arrays) behind a one-byte presence flag, integers
/// and ids packed, booleans as one byte, vectors as three floats.
/// </summary>
internal static class RpcCodec
{
    /// <summary>Writes one argument of the declared type <typeparamref name="T"/>.</summary>
    public static void Write<T>(BufferSerializer s, T value)
    {
        // Unsafe.As reinterprets the value without boxing it; the typeof test just before makes
        // that valid because T is then exactly that type. Whichever serializer call is used here
        // must match the one in ReaderFor, for example SerializeVar for int but Serialize for
        // float.
        if (typeof(T) == typeof(bool)) { bool v = Unsafe.As<T, bool>(ref value); s.Serialize(ref v); }
        else if (typeof(T) == typeof(byte)) { byte v = Unsafe.As<T, byte>(ref value); s.Serialize(ref v); }
        else if (typeof(T) == typeof(int)) { int v = Unsafe.As<T, int>(ref value); s.SerializeVar(ref v); }
        else if (typeof(T) == typeof(uint)) { uint v = Unsafe.As<T, uint>(ref value); s.SerializeVar(ref v); }
        else if (typeof(T) == typeof(long)) { long v = Unsafe.As<T, long>(ref value); s.SerializeVar(ref v); }
        else if (typeof(T) == typeof(ulong)) { ulong v = Unsafe.As<T, ulong>(ref value); s.SerializeVar(ref v); }
        else if (typeof(T) == typeof(float)) { float v = Unsafe.As<T, float>(ref value); s.Serialize(ref v); }
        else if (typeof(T) == typeof(double)) { double v = Unsafe.As<T, double>(ref value); s.Serialize(ref v); }
        else if (typeof(T) == typeof(Vector3)) { Vector3 v = Unsafe.As<T, Vector3>(ref value); s.Serialize(ref v); }
        else if (typeof(T) == typeof(Quaternion)) { Quaternion v = Unsafe.As<T, Quaternion>(ref value); s.Serialize(ref v); }
        else WriteBoxed(s, typeof(T), value);
    }

    /// <summary>
    /// Goes by the declared type first and the runtime value second, because the receiver only
    /// knows the declared parameter type when it picks a reader.
    /// </summary>
    static void WriteBoxed(BufferSerializer s, Type type, object? value)
    {
        if (type.IsEnum)
        {
            // Enums of any underlying type travel as a packed long with no presence flag, so a
            // byte enum holding 3 is sent as the long 3 and restored by Enum.ToObject.
            long v = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            s.SerializeVar(ref v);
            return;
        }
        // A struct cannot be null, so it is written without the flag. ReaderFor makes the same
        // distinction, and a flag added on one side only would shift every byte after it.
        if (type.IsValueType && value is INetworkSerializable inPlace)
        {
            inPlace.NetworkSerialize(s);
            return;
        }
        // From here on the value may be null. A null argument is the single flag and nothing more.
        bool present = value is not null;
        s.Serialize(ref present);
        if (!present) return;
        switch (value)
        {
            case string str: s.Serialize(ref str); break;
            case ulong[] ul: s.Serialize(ref ul); break;
            case int[] ia: s.Serialize(ref ia); break;
            case float[] fa: s.Serialize(ref fa); break;
            case string[] sa:
                int n = sa.Length;
                s.Serialize(ref n);
                // Elements carry no flag of their own, so a null string is sent as an empty one
                // and arrives as such.
                foreach (string item in sa) { string x = item ?? ""; s.Serialize(ref x); }
                break;
            case INetworkSerializable record: record.NetworkSerialize(s); break;
            case Array records when type.GetElementType() is { } e && typeof(INetworkSerializable).IsAssignableFrom(e):
                int count = records.Length;
                s.Serialize(ref count);
                // A null element is replaced by a newly created record, since the receiver reads
                // exactly count records and has no way to see a gap.
                foreach (object? r in records) ((INetworkSerializable)(r ?? Activator.CreateInstance(e)!)).NetworkSerialize(s);
                break;
            default: throw new NotSupportedException($"Argument type {type.Name} cannot be sent.");
        }
    }

    /// <summary>True when arguments of this type can travel.</summary>
    public static bool Supports(Type t) =>
        t == typeof(bool) || t == typeof(byte) || t == typeof(int) || t == typeof(uint) || t == typeof(long) ||
        t == typeof(ulong) || t == typeof(float) || t == typeof(double) || t == typeof(Vector3) ||
        t == typeof(Quaternion) || t == typeof(string) || t == typeof(ulong[]) || t == typeof(int[]) ||
        t == typeof(float[]) || t == typeof(string[]) || t.IsEnum ||
        (typeof(INetworkSerializable).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)) ||
        (t.IsArray && t.GetElementType() is { } e && typeof(INetworkSerializable).IsAssignableFrom(e) && e.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>A reader for one parameter type, made once per method.</summary>
    public static Func<BufferSerializer, object?> ReaderFor(Type t)
    {
        // The initial values in these readers are only there to be overwritten: Serialize takes a
        // ref and serves both directions, filling the variable when the serializer is reading.
        if (t == typeof(bool)) return s => { bool v = false; s.Serialize(ref v); return v; };
        if (t == typeof(byte)) return s => { byte v = 0; s.Serialize(ref v); return v; };
        if (t == typeof(int)) return s => { int v = 0; s.SerializeVar(ref v); return v; };
        if (t == typeof(uint)) return s => { uint v = 0; s.SerializeVar(ref v); return v; };
        if (t == typeof(long)) return s => { long v = 0; s.SerializeVar(ref v); return v; };
        if (t == typeof(ulong)) return s => { ulong v = 0; s.SerializeVar(ref v); return v; };
        if (t == typeof(float)) return s => { float v = 0; s.Serialize(ref v); return v; };
        if (t == typeof(double)) return s => { double v = 0; s.Serialize(ref v); return v; };
        if (t == typeof(Vector3)) return s => { Vector3 v = default; s.Serialize(ref v); return v; };
        if (t == typeof(Quaternion)) return s => { Quaternion v = default; s.Serialize(ref v); return v; };
        if (t.IsEnum)
        {
            return s =>
            {
                long v = 0;
                s.SerializeVar(ref v);
                return Enum.ToObject(t, v);
            };
        }
        if (t.IsValueType && typeof(INetworkSerializable).IsAssignableFrom(t))
        {
            return s =>
            {
                // The struct stays boxed behind the interface, so NetworkSerialize fills the same
                // box that is returned rather than a copy.
                var v = (INetworkSerializable)Activator.CreateInstance(t)!;
                v.NetworkSerialize(s);
                return v;
            };
        }
        // The body reader is chosen now, not per message, so an unsupported type throws while the
        // table is being built.
        Func<BufferSerializer, object> body = BodyReader(t);
        return s =>
        {
            bool present = false;
            s.Serialize(ref present);
            return present ? body(s) : null;
        };
    }

    /// <summary>
    /// Reads what follows a presence flag that was true; ReaderFor handles the null case, so these
    /// readers return a value or throw.
    /// </summary>
    static Func<BufferSerializer, object> BodyReader(Type t)
    {
        if (t == typeof(string)) return s => { string v = ""; s.Serialize(ref v); return v; };
        if (t == typeof(ulong[])) return s => { ulong[] v = []; s.Serialize(ref v); return v; };
        if (t == typeof(int[])) return s => { int[] v = []; s.Serialize(ref v); return v; };
        if (t == typeof(float[])) return s => { float[] v = []; s.Serialize(ref v); return v; };
        if (t == typeof(string[]))
        {
            return s =>
            {
                // The count comes from the message and is checked before the array is allocated.
                // With 40 bytes remaining, 10 strings pass and 11 throw. The product is computed
                // as a long because a count of 1073741824 times 4 would wrap to 0 in an int.
                int n = 0;
                s.Serialize(ref n);
                // Each string takes at least its four-byte count.
                if (n < 0 || (long)n * 4 > s.Remaining) throw new MalformedDataException($"String array count {n} exceeds the message.");
                var a = new string[n];
                for (int i = 0; i < n; i++) { string x = ""; s.Serialize(ref x); a[i] = x; }
                return a;
            };
        }
        if (typeof(INetworkSerializable).IsAssignableFrom(t))
        {
            return s =>
            {
                var v = (INetworkSerializable)Activator.CreateInstance(t)!;
                v.NetworkSerialize(s);
                return v;
            };
        }
        // The element type is not tested here; RpcTable.For has already put the parameter through
        // Supports before any reader is made.
        if (t.IsArray && t.GetElementType() is { } e)
        {
            return s =>
            {
                // A record is taken to need at least one byte, so a count above the remaining
                // bytes is refused before allocating.
                int n = 0;
                s.Serialize(ref n);
                if (n < 0 || n > s.Remaining) throw new MalformedDataException($"{e.Name} array count {n} exceeds the message.");
                Array a = Array.CreateInstance(e, n);
                for (int i = 0; i < n; i++)
                {
                    var v = (INetworkSerializable)Activator.CreateInstance(e)!;
                    v.NetworkSerialize(s);
                    a.SetValue(v, i);
                }
                return a;
            };
        }
        throw new NotSupportedException($"Argument type {t.Name} cannot be received.");
    }
}

/// <summary>One declared remote call of a component type.</summary>
internal sealed class RpcMethod(MethodInfo method, ushort index, bool isServer, RpcTarget target)
{
    /// <summary>
    /// One reader per parameter, in declaration order, which is also the order the arguments must
    /// be written in.
    /// </summary>
    readonly Func<BufferSerializer, object?>[] _readers = Array.ConvertAll(method.GetParameters(), p => RpcCodec.ReaderFor(p.ParameterType));

    public MethodInfo Method { get; } = method;
    public ushort Index { get; } = index;
    public bool IsServerRpc { get; } = isServer;
    public RpcTarget Target { get; } = target;
    public string Name => Method.DeclaringType?.Name + "." + Method.Name;

    public object?[] ReadArguments(BufferSerializer s)
    {
        object?[] args = new object?[_readers.Length];
        for (int i = 0; i < args.Length; i++) args[i] = _readers[i](s);
        // Checked only after the last reader has run, when all parameters have taken their bytes.
        s.EnsureFullyRead();
        return args;
    }
}

/// <summary>The remote calls of each component type, indexed the same way on every peer.</summary>
internal sealed class RpcTable
{
    /// <summary>
    /// The position of a method in its array equals its Index.
    /// </summary>
    readonly Dictionary<Type, RpcMethod[]> _byType = [];
    readonly Dictionary<MethodInfo, RpcMethod> _byMethod = [];

    /// <summary>
    /// Builds the table on the first request for a type and returns the same array afterwards.
    /// </summary>
    public RpcMethod[] For(Type type)
    {
        if (_byType.TryGetValue(type, out RpcMethod[]? found)) return found;
        var methods = new List<MethodInfo>();
        // Walks up one class at a time with DeclaredOnly, because GetMethods on the derived type
        // would leave out private methods of its base classes.
        for (Type? t = type; t is not null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The attributes are inherited, so an override without one of its own is collected
                // too, beside the base method.
                if (m.IsDefined(typeof(ServerRpcAttribute)) || m.IsDefined(typeof(ClientRpcAttribute))) methods.Add(m);
            }
        }
        // Sorted by a stable key so that every peer numbers the calls alike.
        methods.Sort((a, b) => string.CompareOrdinal(Key(a), Key(b)));
        // Keeps the cast to ushort below from wrapping: the highest index allowed is 65534.
        if (methods.Count > ushort.MaxValue) throw new InvalidOperationException($"{type.Name} declares too many remote calls.");
        var table = new RpcMethod[methods.Count];
        for (int i = 0; i < methods.Count; i++)
        {
            MethodInfo m = methods[i];
            if (m.ReturnType != typeof(void)) throw new InvalidOperationException($"Remote call {type.Name}.{m.Name} must return void.");
            foreach (ParameterInfo p in m.GetParameters())
            {
                if (!RpcCodec.Supports(p.ParameterType))
                    throw new InvalidOperationException($"Remote call {type.Name}.{m.Name}: parameter type {p.ParameterType.Name} cannot be sent.");
            }
            ClientRpcAttribute? client = m.GetCustomAttribute<ClientRpcAttribute>();
            // Without a ClientRpc attribute the method is a server call and its target is the
            // host; with both attributes it counts as a client call.
            table[i] = new RpcMethod(m, (ushort)i, client is null, client?.Target ?? RpcTarget.Host);
            _byMethod[m] = table[i];
        }
        // Stored only once all methods have passed, so a type that fails a check throws again on
        // the next request.
        _byType[type] = table;
        return table;
    }

    public RpcMethod? Find(Type type, MethodInfo method)
    {
        // Called for its side effect of filling _byMethod, which the lookup needs.
        For(type);
        // A virtual method is looked up by its first declaration, so a call through an override
        // finds the base entry. The second lookup serves overrides where only the override is
        // marked. An unmarked method gives null.
        return _byMethod.GetValueOrDefault(method.IsVirtual ? method.GetBaseDefinition() : method) ?? _byMethod.GetValueOrDefault(method);
    }

    /// <summary>
    /// Includes the parameter types so that overloads get distinct keys, as in
    /// Game.Horn.Honk(System.UInt64,System.String). Renaming a method, its class or its namespace
    /// can therefore renumber the calls.
    /// </summary>
    static string Key(MethodInfo m) =>
        m.DeclaringType?.FullName + "." + m.Name + "(" + string.Join(",", Array.ConvertAll(m.GetParameters(), p => p.ParameterType.FullName)) + ")";
}
