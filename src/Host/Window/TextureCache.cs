using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Corvane.Engine.Texture;

namespace Corvane.Host;

/// <summary>
/// GPU copies of engine textures, uploaded again only when a texture's revision changed, so a
/// video frame is uploaded once however often it is drawn. Copies not drawn for a while are
/// released. Main thread only.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int ReleaseAfterFrames = 120;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public TextureCache(GraphicsDevice device) => _device = device;

    /// <summary>Uploads done so far.</summary>
    public long Uploads { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The GPU texture for an engine texture, uploaded first if its pixels changed.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _entries[texture] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Gpu is null || entry.Gpu.Width != texture.Width || entry.Gpu.Height != texture.Height)
        {
            entry.Gpu?.Dispose();
            entry.Gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            entry.Revision = texture.Revision - 1;
        }
        if (entry.Revision != texture.Revision)
        {
            entry.Gpu.SetData(texture.Pixels, 0, texture.Width * texture.Height * 4);
            entry.Revision = texture.Revision;
            Uploads++;
        }
        return entry.Gpu;
    }

    /// <summary>Called once per drawn frame; releases copies that were not drawn recently.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (texture, entry) in _entries.ToArray())
        {
            if (_frame - entry.LastUsed <= ReleaseAfterFrames) continue;
            entry.Gpu?.Dispose();
            _entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Gpu?.Dispose();
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D? Gpu { get; set; }
        public int Revision { get; set; }
        public long LastUsed { get; set; }
    }
}
