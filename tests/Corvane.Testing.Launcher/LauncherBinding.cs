namespace Corvane.Testing;

/// <summary>
/// The launcher's static faces and services serve the device made last, as in one app process; its
/// log writer stops with the device. A launcher suite registers this once, from a module initializer.
/// </summary>
public static class LauncherBinding
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        TestDevice.EngineCreated += engine => global::GamePreUpdate.LauncherScene.BindServices(engine);
        TestDevice.EngineEnded += _ => global::GameOutLogTool.Instance.Close();
    }
}
