using System.Collections.Concurrent;
using System.Reflection;

namespace GrimQuarter.Engine;

/// <summary>
/// Delivery of messages by operation name. The method look-up happens once per behaviour type and
/// operation and is kept as a typed delegate, so a send costs a dictionary probe and a call.
/// </summary>
internal static class Messages
{
    /// <summary>Which objects a message reaches: the target alone, with its ancestors, or with its descendants.</summary>
    public enum Reach { Object, Ancestors, Descendants }

    // What a message without an argument carries, so that both kinds share one walk and one cache.
    private readonly struct NoArgument;

    private static class Handlers<T>
    {
        public static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, T>?> Cache = new();
    }

    public static void Send(SceneObject target, string op, Reach reach) => Send(target, op, default(NoArgument), reach);

    public static void Send<T>(SceneObject target, string op, T arg, Reach reach)
    {
        if (reach == Reach.Descendants)
        {
            SendDown(target, op, arg);
            return;
        }
        for (var p = target.Placement; p != null; p = reach == Reach.Ancestors ? p.Parent : null)
            Deliver(p.Object, op, arg);
    }

    private static void SendDown<T>(SceneObject obj, string op, T arg)
    {
        // Below an inactive object everything is inactive too.
        if (!Deliver(obj, op, arg))
            return;
        var placement = obj.Placement;
        for (int i = 0; i < placement.ChildCount; i++)
            SendDown(placement.GetChild(i).Object, op, arg);
    }

    /// <summary>Calls op on the object's behaviours; false when the object is inactive.</summary>
    private static bool Deliver<T>(SceneObject obj, string op, T arg)
    {
        if (!obj.ActiveInHierarchy)
            return false;
        var list = obj.Components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed)
                continue;
            var handler = Handlers<T>.Cache.GetOrAdd((b.GetType(), op), static k => Build<T>(k.Item1, k.Item2));
            if (handler != null)
                obj.Scene.Invoke(b, op, handler, arg);
        }
        return true;
    }

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static MethodInfo? FindMethod(Type type, string op, Func<ParameterInfo[], bool> fits)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name == op && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void) && fits(m.GetParameters()))
                    return m;
            }
        }
        return null;
    }

    private static Action<Behaviour, T>? Build<T>(Type type, string op)
    {
        if (typeof(T) != typeof(NoArgument))
        {
            var m = FindMethod(type, op, ps => ps.Length == 1 && ps[0].ParameterType == typeof(T))
                ?? FindMethod(type, op, ps => ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(T)));
            if (m != null)
            {
                var p = m.GetParameters()[0].ParameterType;
                var typed = m.CreateDelegate(typeof(Action<,>).MakeGenericType(m.DeclaringType!, p));
                return (Action<Behaviour, T>)typeof(Messages).GetMethod(nameof(Wrap1), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(m.DeclaringType!, p, typeof(T)).Invoke(null, [typed])!;
            }
        }
        // An operation without a parameter also answers a message that carries one.
        var none = FindMethod(type, op, ps => ps.Length == 0);
        if (none == null)
            return null;
        var noArg = none.CreateDelegate(typeof(Action<>).MakeGenericType(none.DeclaringType!));
        return (Action<Behaviour, T>)typeof(Messages).GetMethod(nameof(Wrap0), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(none.DeclaringType!, typeof(T)).Invoke(null, [noArg])!;
    }

    private static Action<Behaviour, TArg> Wrap0<TB, TArg>(Action<TB> d) where TB : Behaviour => (b, _) => d((TB)b);

    private static Action<Behaviour, TArg> Wrap1<TB, TP, TArg>(Action<TB, TP> d) where TB : Behaviour
    {
        if (typeof(TP) == typeof(TArg))
        {
            var exact = (Action<TB, TArg>)(object)d;
            return (b, a) => exact((TB)b, a);
        }
        return (b, a) => d((TB)b, (TP)(object)a!);
    }
}
