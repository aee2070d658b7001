using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quindle.Engine.Animation;

/// <summary>Finds, once per component type and name, the parameterless instance method an animation event calls.</summary>
internal static class EventMethodCache
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Methods = new();

    public static MethodInfo? Find([DynamicallyAccessedMembers(Cloner.ComponentMembers)] Type type, string methodName)
    {
        if (!Methods.TryGetValue((type, methodName), out var method))
        {
            method = Lookup(type, methodName);
            Methods.TryAdd((type, methodName), method);
        }

        return method;
    }

    /// <summary>A call bound to <paramref name="target"/>; a delegate when the method returns nothing, so the call does not allocate.</summary>
    public static Action Bind(MethodInfo method, Component target)
    {
        if (method.ReturnType == typeof(void))
        {
            return method.CreateDelegate<Action>(target);
        }

        return () => method.Invoke(target, null);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every component type walked keeps its methods through the annotation on Component; the engine base classes above it declare no event handlers.")]
    private static MethodInfo? Lookup([DynamicallyAccessedMembers(Cloner.ComponentMembers)] Type type, string methodName)
    {
        // Walk the bases too: private methods of a base class are not returned from the derived type.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(
                methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
            if (m is not null && !m.IsGenericMethodDefinition)
            {
                return m;
            }
        }

        return null;
    }
}
