using Corvane.Engine;

namespace GamePreUpdate;

// Splash image, splash movie and the loading-screen background.
public partial class GamePreUpdate
{
    protected void LoadSplashImage() => ConsoleLog.Warning("GamePreUpdate: stage LoadSplashImage is not built yet");

    protected void LoadSplash() => ConsoleLog.Warning("GamePreUpdate: stage LoadSplash is not built yet");

    private void LoadMovie() => ConsoleLog.Warning("GamePreUpdate: stage LoadMovie is not built yet");

    public void PlaySplashMovie() => ConsoleLog.Warning("GamePreUpdate: stage PlaySplashMovie is not built yet");

    protected void OnVideoPlayerError(VideoPlayer source, string message) => ConsoleLog.Warning("GamePreUpdate: stage OnVideoPlayerError is not built yet");

    protected void ChangeSplashAlpha(float alpha) => ConsoleLog.Warning("GamePreUpdate: stage ChangeSplashAlpha is not built yet");

    private void LoadBgImage() => ConsoleLog.Warning("GamePreUpdate: stage LoadBgImage is not built yet");
}
