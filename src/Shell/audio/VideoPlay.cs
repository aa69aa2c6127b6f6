/*
 * Plays one video clip at a time through a VideoPlayer on the same scene object, and passes its
 * events on to callbacks. Both play methods start a routine that swaps the clip through LoadClip,
 * sets up the output and ends in Prepare. Playback itself begins in OnPrepared, once the player
 * reports that it is ready. OnCreate must have run first, because the routines use _videoPlayer
 * without a null check. The loaded clip belongs to this behaviour, which destroys it before the
 * next load and in OnDestroy.
 */
using System.Collections;
using VyxShell.Engine;
using VyxShell.Engine.Video;

/// <summary>
/// Plays a built-in video clip on the video player beside it, onto a camera's far plane or into a render
/// texture shown by a raw image, and tells the scripts when it is prepared, when it ends and when it fails.
/// Playback pauses while the application is in the background and resumes 0.3 seconds after the return.
/// </summary>
[VyxShell.Lua.LuaExport("VideoPlay")]
public sealed class VideoPlay : Behaviour
{
    public const float ResumeDelay = 0.3f;

    public Action? prepareCallBack;
    public Action? endCallBack;
    public Action<string>? errorCallBack;
    /// <summary>
    /// True between a pause made by OnPause and the matching return, so a video that was paused by
    /// other means is not restarted.
    /// </summary>
    public bool isPause;

    private VideoPlayer? _videoPlayer;
    private RawImage? _rawImage;
    private RenderTexture? _renderTexture;
    private VideoClip? _videoClip;

    /// <summary>
    /// Runs before the first instance exists, so the clip loader is registered by the time LoadClip
    /// asks for a VideoClip.
    /// </summary>
    static VideoPlay() => VideoClip.RegisterLoaderOnce();

    internal VideoPlayer? Player => _videoPlayer;
    internal RenderTexture? Buffer => _renderTexture;

    protected override void OnCreate()
    {
        // A second call stops here, which keeps the three handlers from being subscribed twice.
        if (_videoPlayer is not null) return;
        _videoPlayer = SceneObject.GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        _videoPlayer.Prepared += OnPrepared;
        _videoPlayer.LoopPointReached += OnEnd;
        _videoPlayer.ErrorReceived += OnError;
    }

    public void PlayByCamera(Camera camera, string path)
    {
        if (_rawImage is not null) _rawImage.Enabled = false;
        StartRoutine(_PlayByCamera(camera, path));
    }

    public void PlayByTexture(string path)
    {
        _rawImage ??= SceneObject.GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();
        // The image stays hidden until the routine has a clip and a texture to show; a failed load
        // leaves it hidden.
        _rawImage.Enabled = false;
        StartRoutine(_PlayByTexture(path));
    }

    public void UnLoadVideoClip()
    {
        if (_videoClip is null) return;
        _videoClip.Destroy();
        _videoClip = null;
    }

    private VideoClip? LoadClip(string path)
    {
        // The player lets go of the old clip before that clip is destroyed on the next line.
        _videoPlayer!.Clip = null;
        UnLoadVideoClip();
        _videoClip = path is null ? null : BuiltinResources.Load<VideoClip>(path);
        if (_videoClip is null) Log.Error("video path is error: " + path);
        return _videoClip;
    }

    private IEnumerator _PlayByCamera(Camera camera, string path)
    {
        if (LoadClip(path) is not { } clip) yield break;
        var p = _videoPlayer!;
        p.Clip = clip;
        p.RenderMode = VideoRenderMode.CameraFarPlane;
        p.TargetCamera = camera;
        p.AspectRatio = VideoAspectRatio.Stretch;
        p.AudioOutputMode = VideoAudioOutputMode.Direct;
        p.Prepare();
    }

    private IEnumerator _PlayByTexture(string path)
    {
        if (LoadClip(path) is not { } clip) yield break;
        var p = _videoPlayer!;
        p.Clip = clip;
        p.RenderMode = VideoRenderMode.RenderTexture;
        // Made once and reused by later clips; the 1 x 1 size is replaced by SetSize below.
        _renderTexture ??= new RenderTexture(1, 1) { Name = "VideoPlay" };
        // A clip that is not a playable video has no size; its error arrives after the prepare.
        _renderTexture.SetSize(Math.Max(1, clip.Width), Math.Max(1, clip.Height));
        p.TargetTexture = _renderTexture;
        _rawImage!.Enabled = true;
        _rawImage.Texture = _renderTexture;
        p.AspectRatio = VideoAspectRatio.Stretch;
        p.AudioOutputMode = VideoAudioOutputMode.Direct;
        p.Prepare();
    }

    private void OnPrepared(VideoPlayer p)
    {
        if (p.IsDestroyed) return;
        p.Play();
        prepareCallBack?.Invoke();
    }

    private void OnEnd(VideoPlayer p) => endCallBack?.Invoke();

    private void OnError(VideoPlayer p, string message) => errorCallBack?.Invoke(message);

    protected override void OnPause(bool paused)
    {
        var p = _videoPlayer;
        if (p is null || p.IsDestroyed) return;
        if (paused)
        {
            // A video that is not playing leaves isPause unset, so the return to the foreground
            // does not start it.
            if (p.IsPlaying)
            {
                p.Pause();
                isPause = true;
            }
        }
        else if (p.IsPaused && isPause)
        {
            isPause = false;
            StartRoutine(ResumeLater(p));
        }
    }

    private static IEnumerator ResumeLater(VideoPlayer p)
    {
        yield return new WaitSeconds(ResumeDelay);
        // The player may have been destroyed during the wait, so it is checked again here.
        if (!p.IsDestroyed) p.Play();
    }

    protected override void OnDestroy() => UnLoadVideoClip();
}
