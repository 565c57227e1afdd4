using System.Runtime.CompilerServices;

namespace Corvane.Launcher.Tests.Support;

/// <summary>Binds the launcher to each device this suite makes, before any test runs.</summary>
internal static class LauncherBinding
{
#pragma warning disable CA2255 // this assembly is a test suite: every device it makes must bind the launcher
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Corvane.Testing.LauncherBinding.Register();
}
