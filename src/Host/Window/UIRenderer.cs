using Corvane.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Corvane.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Corvane.Host;

/// <summary>
/// Draws laid-out UI items with one sprite batch: images and raw images fill their rectangles
/// (texture or plain colour, tinted, turned), texts are drawn with the font system. Colours are
/// straight alpha throughout. Main thread only.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly FontSystem _fonts;
    private readonly Dictionary<TextLabel, (string Source, string Shown)> _shownText = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(string Text, float PixelSize)> _warmedText = new();

    private const string WarmUpDigits = "0123456789%.";
    private int _draws;
    private Texture2D? _probe;

    /// <param name="fonts">the fonts to draw text with (see <see cref="LoadFonts"/>); the renderer disposes them.</param>
    public UIRenderer(GraphicsDevice device, FontSystem fonts)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
        _fonts = fonts;
        Textures = new TextureCache(device);
    }

    /// <summary>Reads the font files into a font system. Needs no graphics device, so any thread may call it.</summary>
    public static FontSystem LoadFonts(FontSet fontSet)
    {
        var fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
        foreach (var file in fontSet.Files) fonts.AddFont(File.ReadAllBytes(file));
        return fonts;
    }

    public TextureCache Textures { get; }

    /// <summary>
    /// Draws the items; with <paramref name="warmUpFrom"/>, then spends up to
    /// <paramref name="warmUpBudget"/> on the one-time GPU work of that engine's hidden elements.
    /// </summary>
    public void Draw(IReadOnlyList<UIDrawItem> items, GameEngine? warmUpFrom = null, TimeSpan warmUpBudget = default)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        foreach (var item in items)
        {
            if (!item.Element.IsActive) continue;
            var tint = Tint(item.Element);
            if (tint.A <= 0) continue;
            switch (item.Element)
            {
                case TextLabel label:
                    DrawText(label, item, tint);
                    break;
                case Image image:
                    DrawImage(image, item, tint);
                    break;
                case RawImage raw:
                    DrawRawImage(raw, item, tint);
                    break;
            }
        }
        if (warmUpFrom is not null) WarmUp(warmUpFrom, items.Count > 0 ? items[0].CanvasScale : 1f, warmUpBudget);
        if (_probe is null && ++_draws == 2) WarmUpNonPowerOfTwoSampling();
        _batch.End();
        Textures.EndFrame();
    }

    // Uploads the pictures of elements not shown yet and puts the glyphs of their texts (and of
    // the digits a percentage needs) into the font atlas, so the frame that first shows them
    // does not pay for it. The glyphs are drawn fully transparent.
    private void WarmUp(GameEngine engine, float canvasScale, TimeSpan budget)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var obj in engine.AllObjects())
        {
            if (obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > budget) return;
                switch (c)
                {
                    case Image { Sprite: { } sprite }:
                        Textures.Get(sprite.Texture);
                        break;
                    case RawImage { Texture: { } texture }:
                        Textures.Get(texture);
                        break;
                    case TextLabel label:
                        var pixelSize = MathF.Max(1f, MathF.Round(label.FontSize * canvasScale));
                        if (_warmedText.Add((label.Text, pixelSize)))
                            _fonts.GetFont(pixelSize).DrawText(_batch, TextMarkup.Strip(label.Text) + WarmUpDigits, new XnaVector2(0, 0), XnaColor.Transparent);
                        break;
                }
            }
        }
    }

    // Mesa's software GL compiles a shader of its own for the first texture whose sides are not powers of two,
    // about 5 ms: on the frame that first shows a picture (the splash image, as a rule) on top of its upload.
    // A fully transparent draw of such a texture pays for it on the frame after the scene's first, a light one.
    private void WarmUpNonPowerOfTwoSampling()
    {
        // Kept until the renderer goes: the batch draws it only at its end.
        _probe = new Texture2D(_device, 3, 3);
        _probe.SetData(new XnaColor[9]);
        _batch.Draw(_probe, new XnaRectangle(0, 0, 1, 1), XnaColor.Transparent);
    }

    private static EngineColor Tint(UIElement element)
    {
        var c = element.Color;
        if (element.GetComponent<Button>() is { IsActive: true } button)
        {
            var b = button.CurrentTint;
            c = new EngineColor(c.R * b.R, c.G * b.G, c.B * b.B, c.A * b.A);
        }
        return c;
    }

    private void DrawImage(Image image, UIDrawItem item, EngineColor tint)
    {
        if (image.Sprite is not { } sprite)
        {
            DrawTexture(_white, null, item, tint);
            return;
        }
        var texture = Textures.Get(sprite.Texture);
        // Sprite rectangles count from the bottom of the texture; rows are stored top first.
        var r = sprite.Rect;
        var source = new XnaRectangle((int)r.X, (int)(sprite.Texture.Height - r.Y - r.Height), (int)r.Width, (int)r.Height);
        if (image.PreserveAspect) item = item with { Rect = item.Rect.FitAspect(r.Width, r.Height) };
        DrawTexture(texture, source, item, tint);
    }

    private void DrawRawImage(RawImage raw, UIDrawItem item, EngineColor tint)
    {
        if (raw.Texture is not { } texture)
        {
            if (!raw.PreserveAspect) DrawTexture(_white, null, item, tint);
            return;
        }
        if (raw.PreserveAspect) item = item with { Rect = item.Rect.FitAspect(texture.Width, texture.Height) };
        DrawTexture(Textures.Get(texture), null, item, tint);
    }

    private void DrawTexture(Texture2D texture, XnaRectangle? source, UIDrawItem item, EngineColor tint)
    {
        var size = item.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var srcW = source?.Width ?? texture.Width;
        var srcH = source?.Height ?? texture.Height;
        if (srcW <= 0 || srcH <= 0) return;
        var topLeft = item.TopLeft;
        _batch.Draw(texture, new XnaVector2(topLeft.X, topLeft.Y), source, ToXna(tint), item.ScreenRotation,
            XnaVector2.Zero, new XnaVector2(size.X / srcW, size.Y / srcH), SpriteEffects.None, 0f);
    }

    private void DrawText(TextLabel label, UIDrawItem item, EngineColor tint)
    {
        var text = Shown(label);
        if (text.Length == 0) return;
        var size = item.ScreenSize;
        var pixelScale = item.Rect.Height > 0 ? size.Y / item.Rect.Height : item.CanvasScale;
        var pixelSize = MathF.Max(1f, MathF.Round(label.FontSize * pixelScale));
        var font = _fonts.GetFont(pixelSize);
        var measured = font.MeasureString(text);

        var (ax, ay) = Alignment(label.Alignment);
        // Offset of the text's top left corner from the rectangle's top left, before turning.
        var offset = new XnaVector2((size.X - measured.X) * ax, (size.Y - measured.Y) * ay);
        var rotation = item.ScreenRotation;
        var (sin, cos) = MathF.SinCos(rotation);
        var topLeft = item.TopLeft;
        var position = new XnaVector2(topLeft.X + offset.X * cos - offset.Y * sin, topLeft.Y + offset.X * sin + offset.Y * cos);
        font.DrawText(_batch, text, position, ToXna(tint), rotation);
    }

    private string Shown(TextLabel label)
    {
        var source = label.Text;
        if (_shownText.TryGetValue(label, out var cached) && ReferenceEquals(cached.Source, source)) return cached.Shown;
        var shown = TextMarkup.Strip(source);
        if (_shownText.Count > 256) _shownText.Clear();
        _shownText[label] = (source, shown);
        return shown;
    }

    private static (float X, float Y) Alignment(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft => (0f, 0f),
        TextAlignment.UpperCenter => (0.5f, 0f),
        TextAlignment.UpperRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.LowerLeft => (0f, 1f),
        TextAlignment.LowerCenter => (0.5f, 1f),
        TextAlignment.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    private static XnaColor ToXna(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public void Dispose()
    {
        Textures.Dispose();
        _fonts.Dispose();
        _white.Dispose();
        _probe?.Dispose();
        _batch.Dispose();
    }
}
