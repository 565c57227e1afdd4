using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Chooses and builds the first scene of a run.</summary>
internal static class SceneLoader
{
    public static bool LoadStartScene(GameEngine engine, HostOptions options)
    {
        if (options.SceneFile is null)
        {
            Console.Error.WriteLine("corvane-host: --scene <scene.json> is required until the launcher scene exists");
            return false;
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
        engine.Scenes.Register(scene);
        engine.Scenes.SwitchNow(scene.Name);
        return true;
    }
}
