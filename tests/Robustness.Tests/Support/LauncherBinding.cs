using System.Runtime.CompilerServices;

namespace Corvane.Robustness.Tests.Support;

/// <summary>
/// The launcher's static faces and services serve the device made last, as in one app process; its
/// log writer stops with the device.
/// </summary>
internal static class LauncherBinding
{
#pragma warning disable CA2255 // this assembly is a test suite: every device it makes must bind the launcher
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TestDevice.EngineCreated += engine => global::GamePreUpdate.LauncherScene.BindServices(engine);
        TestDevice.EngineEnded += _ => GameOutLogTool.Instance.Close();
    }
}
