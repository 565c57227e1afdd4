namespace Corvane.Tools.Cli;

/// <summary>A command-line value "name=path", or a bare path whose name comes from elsewhere.</summary>
public readonly record struct NamedPath(string? Name, string Path)
{
    /// <exception cref="UsageException">the value is empty or has an empty name or path.</exception>
    public static NamedPath Parse(string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new UsageException($"{what}: empty value");
        var eq = text.IndexOf('=');
        if (eq < 0) return new NamedPath(null, text);
        var name = text[..eq].Trim();
        var path = text[(eq + 1)..];
        if (name.Length == 0 || path.Length == 0)
            throw new UsageException($"{what}: \"{text}\" must be NAME=PATH");
        return new NamedPath(name, path);
    }
}
