using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vandra.Engine;

/// <summary>
/// Named messages: calls the public or non-public instance method of that name, with no
/// parameter or one parameter, on every enabled component of the receiving objects.
/// Method lookups are cached per class and name.
/// </summary>
public sealed class MessageDispatcher
{
    private delegate void Invoker(Component target, object? arg);

    private static readonly ConcurrentDictionary<(Type, string), Invoker?> Cache = new();
    private static readonly Func<(Type, string), Invoker?> Builder = Build;

    public bool Send(GameObject target, string method, object? arg = null, bool requireReceiver = false)
    {
        bool received = Deliver(target, method, arg);
        if (!received && requireReceiver) Log.Error($"SendMessage {method} has no receiver on {target.Name}");
        return received;
    }

    public bool SendUpwards(GameObject target, string method, object? arg = null, bool requireReceiver = false)
    {
        bool received = false;
        for (var t = target.Transform; t != null; t = t.Parent) received |= Deliver(t.GameObject, method, arg);
        if (!received && requireReceiver) Log.Error($"SendMessageUpwards {method} has no receiver on {target.Name}");
        return received;
    }

    public bool Broadcast(GameObject target, string method, object? arg = null, bool requireReceiver = false)
    {
        bool received = BroadcastRec(target, method, arg);
        if (!received && requireReceiver) Log.Error($"BroadcastMessage {method} has no receiver on {target.Name}");
        return received;
    }

    private bool BroadcastRec(GameObject go, string method, object? arg)
    {
        if (!go.ActiveInHierarchy) return false;
        bool received = Deliver(go, method, arg);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) received |= BroadcastRec(children[i].GameObject, method, arg);
        return received;
    }

    private static bool Deliver(GameObject go, string method, object? arg)
    {
        if (go.IsDestroyed) return false;
        bool received = false;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            var inv = Cache.GetOrAdd((c.GetType(), method), Builder);
            if (inv == null) continue;
            received = true;
            try { inv(c, arg); }
            catch (Exception ex) { Log.Exception(ex, $"message {method} to {c}"); }
        }
        return received;
    }

    private static Invoker? Build((Type type, string name) key)
    {
        MethodInfo? m = null;
        for (var t = key.type; t != null && m == null; t = t.BaseType)
        {
            foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (cand.Name != key.name || cand.IsGenericMethodDefinition) continue;
                var ps = cand.GetParameters();
                if (ps.Length > 1) continue;
                if (m == null || ps.Length == 1) m = cand; // prefer the one-argument form
            }
        }
        if (m == null) return null;
        var target = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "a");
        var self = Expression.Convert(target, m.DeclaringType!);
        var pars = m.GetParameters();
        Expression call;
        if (pars.Length == 0) call = Expression.Call(self, m);
        else
        {
            var pt = pars[0].ParameterType;
            // A missing or mismatched argument becomes the parameter type's default value.
            var converted = Expression.Condition(
                Expression.TypeIs(arg, pt),
                Expression.Convert(arg, pt),
                Expression.Default(pt));
            call = Expression.Call(self, m, converted);
        }
        return Expression.Lambda<Invoker>(call, target, arg).Compile();
    }
}
