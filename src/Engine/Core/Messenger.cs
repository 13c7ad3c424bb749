using System.Reflection;
using Engine.Diagnostics;
using Engine.Threading;

namespace Engine.Core;

/// <summary>Delivers a string to a method of the components on a named object.</summary>
public static class Messenger
{
    /// <summary>
    /// Queues the delivery for the main thread: every component of the first active object with that name whose
    /// method of that name takes one string (or nothing) receives the message. Safe from any thread.
    /// </summary>
    public static void Send(string objectName, string methodName, string? message) =>
        MainThread.Post(() => Deliver(objectName, methodName, message));

    private static void Deliver(string objectName, string methodName, string? message)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"[Messenger] No object named {objectName} for {methodName}");
            return;
        }

        bool delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            var method = FindMethod(component.GetType(), methodName);
            if (method == null)
                continue;
            delivered = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 1 ? [message] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
        }

        if (!delivered)
            Log.Warning($"[Messenger] {objectName} has no receiver for {methodName}");
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                    return m;
            }
        }

        return null;
    }
}
