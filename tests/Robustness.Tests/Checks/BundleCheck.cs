using Corvane.Engine;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>
/// The bundle reader on any bytes: a bundle whose every asset can be loaded, or an
/// <see cref="InvalidDataException"/>. A scene asset that is no scene is the same error.
/// </summary>
public static class BundleCheck
{
    public static void Check(byte[] input)
    {
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Parse(input);
        }
        catch (InvalidDataException)
        {
            return;
        }
        foreach (var name in bundle.AssetNames.ToArray())
        {
            try
            {
                _ = bundle.LoadAsset(name);
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
