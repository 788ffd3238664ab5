using System.Reflection;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests.Combat;

/// <summary>Sends a command with arguments of the caller's choosing, as a modified client would.</summary>
public static class Forge
{
    public static void Command(NetworkBehaviour b, string method, params object[] args)
    {
        var m = typeof(NetworkBehaviour).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic)
            .Single(x => x.Name == "SendCommand" && x.GetGenericArguments().Length == args.Length && x.GetParameters().Length == args.Length + 1);
        var call = args.Length == 0 ? m : m.MakeGenericMethod(args.Select(a => a.GetType()).ToArray());
        call.Invoke(b, [method, .. args]);
    }
}
