using System.Text;
using System.Xml;
using Corvane.Engine;
using Corvane.Robustness.Tests.Support;
using GameAsset;
using LauncherComponent = global::GamePreUpdate.GamePreUpdate;
using LauncherScene = global::GamePreUpdate.LauncherScene;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// The configuration parser on any bytes, decoded as the launcher decodes the file: entries, or one
/// of its three documented errors. Lookups never fail afterwards.
/// </summary>
public sealed class ConfigCheck : IDisposable
{
    private readonly TestDevice _device = new(RunningPlatform.Android);
    private readonly LauncherComponent _launcher;

    public ConfigCheck()
    {
        LauncherState.Reset();
        _launcher = LauncherScene.Build(_device.Engine);
        _launcher.StopAllRoutines();
    }

    public void Check(byte[] input)
    {
        _launcher.m_loadTipsDict.Clear();
        try
        {
            _launcher.OnLoadLoadingTips(Encoding.UTF8.GetString(Utility.RemoveUTF8Bom(input)));
        }
        catch (Exception ex) when (ex is XmlException or InvalidDataException or FormatException)
        {
        }
        _ = _launcher.GetLoadingTips("webpath", 1);
        _ = _launcher.GetLoadingTips("tips", 1);
    }

    public void Dispose()
    {
        _launcher.StopAllRoutines();
        LauncherState.Reset();
        _device.Dispose();
    }
}
