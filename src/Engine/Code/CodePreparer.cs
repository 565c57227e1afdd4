using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Compiles the methods of a code assembly loaded from bytes on a worker, ahead of their first call:
/// such an assembly has no ahead-of-time code, so otherwise its scene's first frame pays for compiling it.
/// Touches nothing but the assembly's own methods. Thread-safe.
/// </summary>
internal static class CodePreparer
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // The context flows, so a warning reaches the log of the engine that loaded the assembly.
    public static void PrepareInBackground(Assembly assembly) => ThreadPool.QueueUserWorkItem(_ => Prepare(assembly), null);

    private static void Prepare(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.OfType<Type>().ToArray();
        }
        var failed = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // The method's own first call reports what is wrong with it.
                    failed++;
                }
            }
        }
        if (failed > 0) ConsoleLog.Warning($"{failed} methods of {assembly.GetName().Name} could not be compiled ahead of their first call");
    }
}
