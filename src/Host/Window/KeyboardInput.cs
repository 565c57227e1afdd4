using Corvane.Engine;
using Microsoft.Xna.Framework.Input;

namespace Corvane.Host;

/// <summary>
/// Hands the keyboard to the engine's input state by plain key names ("A", "Space", "F5", "1")
/// and serves the host's own keys: F2 switches the simulated network off and on. Main thread only.
/// </summary>
internal sealed class KeyboardInput
{
    public const string NetworkToggleKey = "F2";

    private static readonly Keys[] AllKeys = Enum.GetValues<Keys>().Where(k => k != Keys.None).Distinct().ToArray();
    private static readonly Dictionary<Keys, string> Names = AllKeys.ToDictionary(k => k, NameOf);
    private readonly HashSet<Keys> _down = new();

    /// <summary>Applies the keys held now; <paramref name="isDown"/> answers for one key.</summary>
    public void Update(GameEngine engine, Func<Keys, bool> isDown)
    {
        foreach (var key in AllKeys)
        {
            var down = isDown(key);
            if (down == _down.Contains(key)) continue;
            if (down) _down.Add(key);
            else _down.Remove(key);
            var name = Names[key];
            engine.Input.SetKey(name, down);
            if (down && name == NetworkToggleKey) ToggleNetwork(engine.App);
        }
    }

    public static void ToggleNetwork(AppServices app)
    {
        app.Reachability = app.Reachability == NetworkReachability.NotReachable
            ? NetworkReachability.ViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        ConsoleLog.Info($"network reachability is now {app.Reachability} ({NetworkToggleKey} switches it)");
    }

    private static string NameOf(Keys key) => key switch
    {
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        _ => key.ToString(),
    };
}
