using System.Collections.Concurrent;
using System.Reflection;

namespace GrimQuarter.Engine;

/// <summary>
/// Delivery of messages by operation name. The method look-up happens once per behaviour type and
/// operation and is kept as a typed delegate, so a send costs a dictionary probe and a call.
/// </summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> NoArg = new();

    private static class WithArg<T>
    {
        public static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, T>?> Cache = new();
    }

    public static void Send(SceneObject target, string op, bool upwards)
    {
        for (var p = target.Placement; p != null; p = upwards ? p.Parent : null)
        {
            var obj = p.Object;
            if (!obj.ActiveInHierarchy)
                continue;
            var list = obj.Components;
            int count = list.Count;
            for (int i = 0; i < count && i < list.Count; i++)
            {
                if (list[i] is not Behaviour b || b.IsDestroyed)
                    continue;
                var handler = NoArg.GetOrAdd((b.GetType(), op), static k => BuildNoArg(k.Item1, k.Item2));
                if (handler != null)
                    obj.Scene.Invoke(b, op, handler);
            }
        }
    }

    public static void Send<T>(SceneObject target, string op, T arg, bool upwards)
    {
        for (var p = target.Placement; p != null; p = upwards ? p.Parent : null)
        {
            var obj = p.Object;
            if (!obj.ActiveInHierarchy)
                continue;
            var list = obj.Components;
            int count = list.Count;
            for (int i = 0; i < count && i < list.Count; i++)
            {
                if (list[i] is not Behaviour b || b.IsDestroyed)
                    continue;
                var handler = WithArg<T>.Cache.GetOrAdd((b.GetType(), op), static k => BuildWithArg<T>(k.Item1, k.Item2));
                if (handler != null)
                    obj.Scene.Invoke(b, op, handler, arg);
            }
        }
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

    private static Action<Behaviour>? BuildNoArg(Type type, string op)
    {
        var m = FindMethod(type, op, ps => ps.Length == 0);
        if (m == null)
            return null;
        var typed = m.CreateDelegate(typeof(Action<>).MakeGenericType(m.DeclaringType!));
        return (Action<Behaviour>)typeof(Messages).GetMethod(nameof(Wrap0), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, [typed])!;
    }

    private static Action<Behaviour, T>? BuildWithArg<T>(Type type, string op)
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
        // An operation without a parameter still answers a message that carries one.
        var none = BuildNoArg(type, op);
        return none == null ? null : (b, _) => none(b);
    }

    private static Action<Behaviour> Wrap0<TB>(Action<TB> d) where TB : Behaviour => b => d((TB)b);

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
