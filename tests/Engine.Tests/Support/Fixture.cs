namespace Corvane.Engine.Tests.Support;

/// <summary>Files committed under Fixtures/ and copied beside the tests.</summary>
public static class Fixture
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>A 4x2 PNG, every pixel red with half alpha (0xFF000080).</summary>
    public static byte[] RedPng => Bytes("red-half-4x2.png");

    /// <summary>A 16x8 JPEG, every pixel blue.</summary>
    public static byte[] BlueJpeg => Bytes("blue-16x8.jpg");
}
