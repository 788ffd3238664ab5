using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vandra.Engine.Networking;

/// <summary>
/// Marks a server command: a method named "Cmd…" that a client asks the server to run on an object.
/// The server accepts it only from the object's owner unless <see cref="RequiresOwner"/> is false.
/// A trailing <see cref="NetworkConnection"/> parameter receives the sender and is not sent.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute
{
    public bool RequiresOwner { get; set; } = true;
}

/// <summary>Marks a client call: a method named "Rpc…" that the server runs on every client.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClientRpcAttribute : Attribute;

/// <summary>Marks a targeted call: a method named "Target…" that the server runs on one client.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TargetRpcAttribute : Attribute;

/// <summary>Cap of a string (characters) or byte array (bytes) parameter of a call.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class NetMaxLengthAttribute(int length) : Attribute
{
    public int Length { get; } = length;
}

internal enum CallKind : byte { Command, ClientRpc, TargetRpc }

internal sealed class CallInfo
{
    public required string Name;
    public required CallKind Kind;
    public required uint Id;
    public required bool RequiresOwner;
    /// <summary>Types of the sent parameters, in order.</summary>
    public required Type[] ParamTypes;
    public required int[] Caps;
    /// <summary>Reads the arguments, checks the message ends there, then calls the method.</summary>
    public required Action<NetworkBehaviour, NetReader, NetworkConnection?> Invoke;
}

/// <summary>Network calls of one behaviour class, found once by reflection and compiled to delegates.</summary>
internal sealed class CallTable
{
    private static readonly ConcurrentDictionary<Type, CallTable> Tables = new();
    private static readonly MethodInfo ReadMethod = typeof(NetCodec).GetMethod(nameof(NetCodec.Read))!;
    private static readonly MethodInfo ExpectEndMethod = typeof(NetReader).GetMethod(nameof(NetReader.ExpectEnd))!;

    private readonly Dictionary<uint, CallInfo> _byId = new();
    private readonly Dictionary<string, CallInfo> _byName = new(StringComparer.Ordinal);

    public static CallTable For(Type t) => Tables.GetOrAdd(t, static t => new CallTable(t));

    public CallInfo? Get(uint id) => _byId.GetValueOrDefault(id);

    public CallInfo Get(string name, CallKind kind)
    {
        if (!_byName.TryGetValue(name, out var c))
            throw new ArgumentException($"no network call named '{name}'");
        if (c.Kind != kind) throw new ArgumentException($"'{name}' is a {c.Kind}, not a {kind}");
        return c;
    }

    private CallTable(Type type)
    {
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetBaseDefinition() != m) continue; // overrides are reached through their base declaration
                var cmd = m.GetCustomAttribute<CommandAttribute>();
                bool rpc = m.IsDefined(typeof(ClientRpcAttribute));
                bool target = m.IsDefined(typeof(TargetRpcAttribute));
                int marks = (cmd != null ? 1 : 0) + (rpc ? 1 : 0) + (target ? 1 : 0);
                if (marks == 0) continue;
                if (marks > 1) throw new InvalidOperationException($"{t.Name}.{m.Name} has more than one call attribute");
                var kind = cmd != null ? CallKind.Command : rpc ? CallKind.ClientRpc : CallKind.TargetRpc;
                Add(Build(t, m, kind, cmd?.RequiresOwner ?? true));
            }
        }
    }

    private void Add(CallInfo c)
    {
        if (!_byName.TryAdd(c.Name, c)) throw new InvalidOperationException($"network call '{c.Name}' is declared twice (overloads are not supported)");
        if (!_byId.TryAdd(c.Id, c)) throw new InvalidOperationException($"network call ids of '{c.Name}' and '{_byId[c.Id].Name}' collide");
    }

    private static CallInfo Build(Type declaring, MethodInfo m, CallKind kind, bool requiresOwner)
    {
        string prefix = kind switch { CallKind.Command => "Cmd", CallKind.ClientRpc => "Rpc", _ => "Target" };
        string where = $"{declaring.Name}.{m.Name}";
        if (!m.Name.StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidOperationException($"{where}: a {kind} must be named {prefix}…");
        if (m.ReturnType != typeof(void)) throw new InvalidOperationException($"{where}: network calls return nothing");
        if (m.IsGenericMethodDefinition) throw new InvalidOperationException($"{where}: network calls can't be generic");

        var ps = m.GetParameters();
        var self = Expression.Parameter(typeof(NetworkBehaviour), "self");
        var reader = Expression.Parameter(typeof(NetReader), "reader");
        var sender = Expression.Parameter(typeof(NetworkConnection), "sender");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new Expression[ps.Length];
        var sent = new List<Type>();
        var caps = new List<int>();
        var signature = new System.Text.StringBuilder(declaring.FullName).Append('.').Append(m.Name).Append('(');
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            if (pt.IsByRef) throw new InvalidOperationException($"{where}: ref and out parameters are not supported");
            if (pt == typeof(NetworkConnection))
            {
                if (kind != CallKind.Command || i != ps.Length - 1)
                    throw new InvalidOperationException($"{where}: only the last parameter of a command may be the sender connection");
                args[i] = sender;
                continue;
            }
            if (!NetCodec.IsSupported(pt)) throw new InvalidOperationException($"{where}: parameter '{p.Name}' of type {pt.Name} can't be sent");
            int cap = p.GetCustomAttribute<NetMaxLengthAttribute>()?.Length ?? 0;
            var local = Expression.Variable(pt, p.Name);
            locals.Add(local);
            body.Add(Expression.Assign(local, Expression.Call(ReadMethod.MakeGenericMethod(pt), reader, Expression.Constant(cap))));
            args[i] = local;
            sent.Add(pt);
            caps.Add(cap);
            signature.Append(pt.FullName).Append(',');
        }
        signature.Append(')');
        body.Add(Expression.Call(reader, ExpectEndMethod));
        body.Add(Expression.Call(Expression.Convert(self, declaring), m, args));
        var lambda = Expression.Lambda<Action<NetworkBehaviour, NetReader, NetworkConnection?>>(
            Expression.Block(locals, body), self, reader, sender);

        return new CallInfo
        {
            Name = m.Name,
            Kind = kind,
            Id = TemplateRegistry.StableId(signature.ToString()),
            RequiresOwner = requiresOwner,
            ParamTypes = sent.ToArray(),
            Caps = caps.ToArray(),
            Invoke = lambda.Compile(),
        };
    }
}
