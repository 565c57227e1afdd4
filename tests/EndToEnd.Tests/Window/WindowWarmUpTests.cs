/*
 * Checks the warm-up that calls native functions through their delegates against a do-nothing
 * target, and the environment that SDL and Xlib read. Small delegate types with different results
 * stand as samples for NativeCallStubs.Harmless, then the delegates of MonoGame itself are found
 * by reflection and compiled. The last test applies the variables and hints and reads them back
 * from the native side.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Corvane.Host;
using Microsoft.Xna.Framework;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>The window run's native warm-up: which native calls it makes on a worker, and the settings it leaves for SDL and Xlib.</summary>
public sealed class WindowWarmUpTests
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void NoResult(int a, nint b);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Number();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint Pointer(ref int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate string Text(string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate DayOfWeek Enumeration(float f);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate Guid Structure(int a);

    /// <summary>
    /// An open generic delegate, which the runtime cannot marshal to or from a function pointer.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate T Generic<T>();

    public static TheoryData<Type, bool> Results => new()
    {
        { typeof(NoResult), true },
        { typeof(Number), true },
        { typeof(Pointer), true },
        { typeof(Text), true },
        { typeof(Enumeration), true },
        // Read from memory the no-op target never wrote.
        { typeof(Structure), false },
        { typeof(Generic<>), false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Only_calls_whose_result_comes_back_in_a_register_are_made_against_the_no_op(Type delegateType, bool harmless) =>
        Assert.Equal(harmless, NativeCallStubs.Harmless(delegateType));

    [Fact]
    public void The_stubs_of_every_SDL_and_GL_call_of_MonoGame_compile_by_calling_the_no_op()
    {
        // Game serves only to reach the MonoGame assembly; the containers are then looked up by
        // name, as text.
        var monoGame = typeof(Game).Assembly;
        // The delegates MonoGame keeps for SDL_Init and glClear are among those the warm-up finds.
        foreach (var (container, field) in new[] { ("Sdl", "SDL_Init"), ("MonoGame.OpenGL.GL", "Clear") })
        {
            var type = monoGame.GetType(container)!;
            // The type of the field is the delegate type itself, which is what Delegates must
            // list.
            var call = type.GetField(field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.FieldType;
            Assert.Contains(call, NativeCallStubs.Delegates(type));
        }

        // Each is called here once: none may fault in this process.
        NativeCallStubs.Compile("Sdl");
        NativeCallStubs.Compile("MonoGame.OpenGL.GL");
        // A name that matches no type must pass without an exception.
        NativeCallStubs.Compile("NoSuchType");
    }

    [Fact]
    public void The_settings_for_SDL_and_Xlib_are_left_in_the_native_environment_unless_the_user_gave_their_own()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        WindowEnvironment.ApplyVariables();
        WindowEnvironment.ApplySdlHints();

        // A value found in the managed environment counts as the user's own and must win over the
        // default in the table.
        foreach (var (name, value) in WindowEnvironment.Variables)
            Assert.Equal(Environment.GetEnvironmentVariable(name) ?? value, WindowEnvironment.Get(name));
        // The hint is asked of SDL itself, so this also shows that the library took the value in.
        // The export is bound by hand from the library that NativePreload names.
        var getHint = Marshal.GetDelegateForFunctionPointer<GetHint>(NativeLibrary.GetExport(NativeLibrary.Load(NativePreload.SdlLibrary()), "SDL_GetHint"));
        foreach (var (name, value) in WindowEnvironment.SdlHints)
            Assert.Equal(Environment.GetEnvironmentVariable(name) ?? value, Marshal.PtrToStringUTF8(getHint(name)));
    }

    /// <summary>
    /// The result is a bare pointer because SDL owns the text; with a string result the marshaller
    /// would try to free that memory.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
