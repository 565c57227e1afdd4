using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Corvane.Host;

/// <summary>
/// MonoGame calls SDL and GL through delegates, and the runtime compiles a delegate type's marshalling
/// stub at its first call: some 80 of them on the window's thread before its first frame. Calling each
/// such delegate type once from a worker, bound to a libc function that takes no arguments and returns
/// 0 (<c>sched_yield</c>; the C calling convention lets it ignore what it is passed), compiles them
/// there instead. The stub belongs to the type, so MonoGame's own delegates use it.
/// </summary>
internal static class NativeCallStubs
{
    /// <summary>Compiles the stubs of the native delegate types nested in MonoGame's type <paramref name="container"/>, if it has one by that name.</summary>
    public static void Compile(string container)
    {
        if (typeof(Game).Assembly.GetType(container) is not { } type) return;
        var target = NativeLibrary.GetExport(NativeLibrary.Load("libc.so.6"), "sched_yield");
        foreach (var d in Delegates(type)) Call(d, target);
    }

    /// <summary>The native delegate types nested in <paramref name="container"/>, at any depth, that can be called harmlessly.</summary>
    public static IEnumerable<Type> Delegates(Type container)
    {
        foreach (var nested in container.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsSubclassOf(typeof(MulticastDelegate)))
            {
                foreach (var d in Delegates(nested)) yield return d;
            }
            else if (nested.GetCustomAttribute<UnmanagedFunctionPointerAttribute>() is not null && Harmless(nested))
            {
                yield return nested;
            }
        }
    }

    /// <summary>
    /// A call whose result reads nothing but the returned register: none, a number, a pointer or a
    /// string (null from a 0). A structure result would be read from memory the target never wrote.
    /// </summary>
    public static bool Harmless(Type delegateType)
    {
        if (delegateType.ContainsGenericParameters) return false;
        var result = delegateType.GetMethod("Invoke")!.ReturnType;
        return result == typeof(void) || result.IsPrimitive || result.IsEnum || result == typeof(string);
    }

    private static void Call(Type delegateType, nint target)
    {
        var args = delegateType.GetMethod("Invoke")!.GetParameters().Select(p =>
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }).ToArray();
        Marshal.GetDelegateForFunctionPointer(target, delegateType).DynamicInvoke(args);
    }
}
