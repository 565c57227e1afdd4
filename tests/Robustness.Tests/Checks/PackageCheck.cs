using Corvane.GameAssets;
using Corvane.Robustness.Tests.Fuzz;

namespace Corvane.Robustness.Tests.Checks;

/// <summary>The package reader on any bytes: its entries in order, or an <see cref="InvalidDataException"/>.</summary>
public static class PackageCheck
{
    public static void Check(byte[] input)
    {
        try
        {
            // An entry with an empty name is an entry like any other; only missing parts are wrong.
            ScrambledPackage.Read(input, ScrambledPackage.DefaultKey, (name, bytes) =>
                name is not null && bytes is not null ? true : throw new FuzzViolation("an entry without a name or bytes was delivered"));
        }
        catch (InvalidDataException)
        {
        }
    }
}
