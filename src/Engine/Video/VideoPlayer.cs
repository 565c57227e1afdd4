namespace Corvane.Engine;

/// <summary>
/// Plays a movie from a URL into <see cref="TargetTexture"/>, shown by <see cref="TargetImage"/>
/// (the raw image on the same object when not set), its sound through the
/// <see cref="AudioSource"/> on the same object. Preparation, the length and errors are reported
/// on the main thread during the frame hook. Without a video library every preparation ends in
/// an error event; the app never crashes for it. Main thread only.
/// </summary>
public class VideoPlayer : Component
{
    private IVideoBackend? _backend;
    private bool _wantPlay;

    public VideoSource Source { get; set; } = VideoSource.Url;

    public string Url { get; set; } = "";

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Starts the movie again from the beginning when it ends.</summary>
    public bool IsLooping { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Length in seconds, known once prepared; 0 before.</summary>
    public double Length { get; private set; }

    /// <summary>Frames that reached the texture.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Receives the picture; created on the first frame.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>Shows the picture; the raw image on the same object when not set.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>The sound output; the audio source on the same object when not set.</summary>
    public AudioSource? TargetAudio { get; set; }

    public event VideoErrorHandler? ErrorReceived;

    /// <summary>Raised on the main thread once the movie is prepared.</summary>
    public event Action<VideoPlayer>? Prepared;

    public void Prepare()
    {
        IsPrepared = false;
        Length = 0;
        CloseBackend();
        var factory = VideoBackends.Factory;
        if (factory is null)
        {
            PendingErrors.Add("video playback is not available: no video library is installed");
            return;
        }
        if (VideoBackends.TakePreopened(Url) is { } preopened)
        {
            _backend = preopened;
            // It may be prepared already; the poll that finds out need not wait for a regular frame.
            Engine.RequestNextFrame();
            return;
        }
        try
        {
            _backend = factory();
            _backend.Open(Url);
        }
        catch (Exception ex)
        {
            CloseBackend();
            PendingErrors.Add("video playback is not available: " + ex.Message);
        }
    }

    public void Play()
    {
        _wantPlay = true;
        if (_backend is null) Prepare();
        _backend?.Play();
    }

    public void Pause()
    {
        _wantPlay = false;
        _backend?.Pause();
    }

    public void Stop()
    {
        _wantPlay = false;
        _backend?.Stop();
        IsPlaying = false;
    }

    private List<string> PendingErrors { get; } = new();

    protected internal override void Start()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(Url)) Play();
    }

    protected internal override void Update()
    {
        var errors = PendingErrors.ToArray();
        PendingErrors.Clear();
        if (_backend is not null)
        {
            var audio = TargetAudio ?? GetComponent<AudioSource>();
            if (audio is not null) _backend.SetVolume(audio.Volume, audio.Mute);
            var status = _backend.Poll();
            if (status.Prepared && !IsPrepared)
            {
                IsPrepared = true;
                Length = status.LengthSeconds;
                Prepared?.Invoke(this);
                if (_wantPlay) _backend.Play();
            }
            if (IsLooping && _wantPlay && IsPrepared && IsPlaying && !status.Playing)
            {
                _backend.Stop();
                _backend.Play();
            }
            IsPlaying = status.Playing;
            if (status.Errors.Count > 0) errors = [.. errors, .. status.Errors];
            if (_backend.TryTakeFrame(out var rgba, out var w, out var h))
            {
                TargetTexture ??= new Texture(w, h);
                TargetTexture.SetPixels(rgba, w, h);
                FramesShown++;
                var image = TargetImage ?? GetComponent<RawImage>();
                if (image is not null && image.Texture != TargetTexture) image.Texture = TargetTexture;
            }
        }
        foreach (var e in errors)
        {
            ConsoleLog.Warning($"Video player \"{Owner.Name}\": {e}");
            ErrorReceived?.Invoke(this, e);
        }
    }

    protected internal override void OnDestroy() => CloseBackend();

    private void CloseBackend()
    {
        try
        {
            _backend?.Dispose();
        }
        catch (Exception ex)
        {
            ConsoleLog.Exception(ex);
        }
        _backend = null;
    }
}
