using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>Loads one content file of the current content set and hands it to a callback.</summary>
public class AssetsLoader : Component
{
}
