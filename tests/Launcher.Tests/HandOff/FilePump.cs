using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.HandOff;

/// <summary>Drains the file queue every frame, as the launcher's own tick does.</summary>
internal sealed class FilePump : Corvane.Engine.Component
{
    protected override void Update() => FileStreamManager.Instance.ProcessMsg();
}
