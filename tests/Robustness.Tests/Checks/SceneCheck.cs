using Corvane.Engine;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// The scene reader on any bytes: a description that an engine can build (unknown types and bad
/// property values are logged and skipped), or an <see cref="InvalidDataException"/>.
/// </summary>
public sealed class SceneCheck(GameEngine engine)
{
    public void Check(byte[] input)
    {
        SceneDescription scene;
        try
        {
            scene = SceneDescription.Parse(input);
        }
        catch (InvalidDataException)
        {
            return;
        }
        engine.ClaimMainThread();
        foreach (var obj in scene.Instantiate(engine)) engine.Destroy(obj);
    }
}
