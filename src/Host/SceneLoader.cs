/*
 * Registers the first scene with the engine if needed and switches to it by name. A false result
 * means the scene file could not be read, and HeadlessRunner then ends with the usage exit code.
 */
using Corvane.Engine;
using GamePreUpdate;

namespace Corvane.Host;

/// <summary>Chooses and builds the first scene of a run: the launcher, unless --scene names a file.</summary>
internal static class SceneLoader
{
    public static bool LoadStartScene(GameEngine engine, HostSettings options)
    {
        if (options.SceneFile is null)
        {
            // RunSetup.Prepare already registers the launcher; the check avoids doing it twice.
            if (!engine.Scenes.Contains(LauncherScene.Name)) LauncherScene.Register(engine);
            engine.Scenes.SwitchNow(LauncherScene.Name);
            return true;
        }

        SceneDescription scene;
        try
        {
            scene = SceneDescription.Parse(File.ReadAllBytes(options.SceneFile));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"corvane-host: cannot read scene {options.SceneFile}: {ex.Message}");
            return false;
        }
        // Registration comes first because the switch finds the scene by its name.
        engine.Scenes.Register(scene);
        engine.Scenes.SwitchNow(scene.Name);
        return true;
    }
}
