using System.Text;

namespace Corvane.Engine;

/// <summary>A named piece of text or raw bytes from an asset bundle.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => Encoding.UTF8.GetString(Bytes);
}
