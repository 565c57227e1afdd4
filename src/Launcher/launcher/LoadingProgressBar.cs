using System.Numerics;
using Corvane.Engine;

namespace GamePreUpdate;

/// <summary>
/// The progress bar of the loading screen and the line of detail under the status text. While it
/// shows, the status panel is taller and the status text moves to its top. Main thread only.
/// </summary>
public sealed class LoadingProgressBar
{
    public const float PanelHeight = 64;
    public const float PanelHeightWithBar = 104;

    private readonly Image _panel;
    private readonly TextLabel _status;
    private readonly Image _track;
    private readonly Image _fill;
    private readonly TextLabel _detail;

    public LoadingProgressBar(Image panel, TextLabel status, Image track, Image fill, TextLabel detail)
    {
        _panel = panel;
        _status = status;
        _track = track;
        _fill = fill;
        _detail = detail;
        Hide();
    }

    public bool IsShown => _track.Owner.ActiveSelf;

    /// <summary>The filled share of the bar, 0 to 1.</summary>
    public float Fraction { get; private set; }

    public string Detail => _detail.Text;

    /// <summary>The bar's track, whose width the fill takes its share of.</summary>
    public Image Track => _track;

    public void Show(float fraction, string detail)
    {
        Fraction = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
        _fill.Rect.AnchorMax = new Vector2(Fraction, 1);
        _detail.Text = detail;
        if (IsShown) return;
        _panel.Rect.SizeDelta = new Vector2(0, PanelHeightWithBar);
        var text = _status.Rect;
        text.AnchorMin = new Vector2(0, 1);
        text.AnchorMax = new Vector2(1, 1);
        text.Pivot = new Vector2(0.5f, 1);
        text.AnchoredPosition = new Vector2(0, -6);
        text.SizeDelta = new Vector2(-240, 44);
        _track.Owner.SetActive(true);
        _detail.Owner.SetActive(true);
    }

    public void Hide()
    {
        Fraction = 0;
        _track.Owner.SetActive(false);
        _detail.Owner.SetActive(false);
        _panel.Rect.SizeDelta = new Vector2(0, PanelHeight);
        var text = _status.Rect;
        text.Fill();
        text.SizeDelta = new Vector2(-240, 0);
    }
}
