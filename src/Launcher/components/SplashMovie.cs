/*
 * Plays a movie from an address in a coroutine and reports back through a callback. PlayMovieUrl
 * starts PlayMovie, which waits until the player is prepared, lets CheckMovieStatus start
 * playback, then waits for the end. A player error invokes the same callback unless StopMovie has
 * set m_stopped. Separately, ErrorEventHandler, subscribed in Start and removed in OnDestroy,
 * passes errors to the play-fail callbacks.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Component;

/// <summary>
/// A UI element that plays a movie through the video player on its object and tells its caller
/// when the movie is over. Main thread only.
/// </summary>
public class SplashMovie : RawImage
{
    public enum MovieStatus
    {
        play = 0,
        paused = 1,
        stop = 2,
    }

    private RectTransform? m_recttransform;
    private Action? m_playFailCallBack;
    private VideoPlayer? m_videoPlayer;
    private readonly MovieStatus m_movieStatus = MovieStatus.play;
    private AudioSource? m_audioSource;
#pragma warning disable IDE0052, CS0414 // kept for the element's state; nothing reads it
    private readonly bool m_isDirty;
#pragma warning restore IDE0052, CS0414
    private bool m_loaded;
    /// <summary>
    /// Stopping the routines cannot silence the error lambda PlayMovie leaves on the player, so
    /// that lambda checks this flag itself.
    /// </summary>
    private bool m_stopped;

    public SplashMovie()
    {
        m_isDirty = true;
    }

    public bool IsVisible => Owner.ActiveSelf;

    public Vector2 position
    {
        get => recttransform.AnchoredPosition;
        set => recttransform.AnchoredPosition = value;
    }

    public float x
    {
        get => position.X;
        set
        {
            var p = position;
            if (p.X == value) return;
            position = new Vector2(value, p.Y);
        }
    }

    public float y
    {
        get => position.Y;
        set
        {
            var p = position;
            if (p.Y == value) return;
            position = new Vector2(p.X, value);
        }
    }

    public RectTransform recttransform => m_recttransform ??= Rect;

    public virtual float alpha
    {
        get => Color.A;
        set
        {
            if (Color.A == value) return;
            Color = Color.WithAlpha(value);
        }
    }

    protected VideoPlayer videoPlayer => m_videoPlayer ??= GetComponent<VideoPlayer>()
        ?? throw new InvalidOperationException($"SplashMovie on \"{Owner.Name}\" needs a VideoPlayer on the same object.");

    /// <summary>
    /// May be null; while no source is found, each access looks again.
    /// </summary>
    protected AudioSource? audioSource => m_audioSource ??= GetComponent<AudioSource>();

    public void SetVisible(bool value)
    {
        if (IsDestroyed || Owner.IsDestroyed) return;
        if (Owner.ActiveSelf == value) return;
        Owner.SetActive(value);
    }

    public void AddPlayFailEvent(Action callback)
    {
        // Removing first keeps a callback registered twice from running twice; removing an absent
        // one does nothing.
        m_playFailCallBack -= callback;
        m_playFailCallBack += callback;
    }

    public void AddErrorCallback(VideoErrorHandler handler)
    {
        videoPlayer.ErrorReceived -= handler;
        videoPlayer.ErrorReceived += handler;
    }

    public void PlayMovieUrl(string url, Action? callback)
    {
        // Cleared before the routine starts, or errors after an earlier StopMovie would not reach
        // the callback.
        m_stopped = false;
        StartRoutine(PlayMovie(url, callback));
    }

    /// <summary>Ends the movie at once: the player stops and no playback callback runs afterwards.</summary>
    public void StopMovie()
    {
        m_stopped = true;
        StopAllRoutines();
        // Uses the field, not the property, so stopping before any player was looked up does
        // nothing instead of throwing.
        m_videoPlayer?.Stop();
    }

    protected override void Start()
    {
        base.Start();
        videoPlayer.PlayOnAwake = false;
        videoPlayer.ErrorReceived += ErrorEventHandler;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A null field means the property never found a player, so there is no subscription to
        // remove.
        if (m_videoPlayer is { } player) player.ErrorReceived -= ErrorEventHandler;
    }

    private IEnumerator PlayMovie(string url, Action? callback)
    {
        alpha = 1;
        var player = videoPlayer;
        player.Source = VideoSource.Url;
        player.ErrorReceived += (_, _) =>
        {
            if (!m_stopped) callback?.Invoke();
        };
        player.Url = url;
        player.Prepare();
        player.PlayOnAwake = false;
        while (!player.IsPrepared) yield return null;

        m_loaded = true;
        CheckMovieStatus();
        // With nobody to tell, the routine ends here and the movie plays on.
        if (callback is null) yield break;
        if (player.Length > 0)
        {
            // Goes by the reported length, not the player's state: a length of 12.5 means a
            // 12.5-second wait.
            yield return new WaitSeconds((float)player.Length);
            callback();
            yield break;
        }

        // Without a known length the end is taken from the player: playing, then no longer playing.
        var started = false;
        // IsPlaying can still be false just after Play. Seen as false, true, true, false, the loop
        // passes the first false because started is unset, and leaves at the last.
        while (!started || player.IsPlaying)
        {
            started |= player.IsPlaying;
            yield return null;
        }
        callback();
    }

    private void CheckMovieStatus()
    {
        if (!m_loaded) return;
        switch (m_movieStatus)
        {
            case MovieStatus.play:
                videoPlayer.Play();
                break;
            case MovieStatus.paused:
                videoPlayer.Pause();
                break;
            case MovieStatus.stop:
                videoPlayer.Stop();
                break;
        }
    }

    private void ErrorEventHandler(VideoPlayer source, string message)
    {
        // Only errors from the cached player count, and without a registered callback they are
        // dropped here.
        if (source == m_videoPlayer && m_playFailCallBack is not null) m_playFailCallBack();
    }
}
