using Quarn.Engine;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Net;

/// <summary>
/// Finds and runs the receiver of a remote call: a [NetRpc] method of that name on a component
/// of the view's object whose parameters take the arguments (a trailing
/// <see cref="NetMessageInfo"/> parameter receives the call's sender). Methods are looked up once
/// per component type and name.
/// </summary>
internal static class RpcDispatcher
{
    /// <summary>A receiving method with its parameter types, read once.</summary>
    private sealed class Receiver
    {
        public readonly MethodInfo Method;
        public readonly Type[] Parameters;
        /// <summary>The last parameter takes the call's <see cref="NetMessageInfo"/>.</summary>
        public readonly bool WantsInfo;

        public Receiver(MethodInfo method)
        {
            Method = method;
            Parameters = Array.ConvertAll(method.GetParameters(), p => p.ParameterType);
            WantsInfo = Parameters.Length > 0 && Parameters[^1] == typeof(NetMessageInfo);
        }
    }

    private static readonly ConcurrentDictionary<(Type, string), Receiver[]> Cache = new();

    private static Receiver[] Receivers(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var list = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.IsDefined(typeof(NetRpcAttribute), true) && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        return list.ConvertAll(m => new Receiver(m)).ToArray();
    });

    public static void Invoke(App app, NetView view, string method, object?[] args, NetMessageInfo info)
    {
        bool found = false;
        foreach (var component in view.GameObject.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            foreach (var receiver in Receivers(component.GetType(), method))
            {
                if (Bind(receiver, args, info) is not { } call) continue;
                found = true;
                try { receiver.Method.Invoke(component, call); }
                catch (TargetInvocationException e) { app.Log.Error($"Remote call {method} on {view.GameObject.Name} failed: {e.InnerException}"); }
                break;
            }
        }
        if (!found) app.Log.Warning($"Remote call {method} found no [NetRpc] receiver taking its arguments on {view.GameObject.Name}.");
    }

    private static object?[]? Bind(Receiver receiver, object?[] args, NetMessageInfo info)
    {
        var ps = receiver.Parameters;
        int n = receiver.WantsInfo ? ps.Length - 1 : ps.Length;
        if (n != args.Length) return null;
        for (int i = 0; i < n; i++)
        {
            var pt = ps[i];
            var a = args[i];
            if (a is null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) is null : !pt.IsInstanceOfType(a)) return null;
        }
        if (!receiver.WantsInfo) return args;
        var call = new object?[ps.Length];
        Array.Copy(args, call, n);
        call[n] = info;
        return call;
    }
}
