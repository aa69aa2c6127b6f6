/*
 * Decodes a video clip on its own thread and shows the pictures on a quad fitted to a camera. The
 * player's methods run on the main thread; the nested Worker opens the file, decodes, and hands
 * results back through Queue and posted messages. Three pixel arrays circulate: the worker takes a
 * free one, fills and queues it, and OnLateUpdate shows or drops it and gives it back with Return.
 * Play needs a prepared worker, so it starts one when there is none and resumes from
 * OnWorkerPrepared. StopDecoding drops the worker, and messages from a worker that is no longer
 * current are ignored.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using VyxShell.Engine.Audio;

namespace VyxShell.Engine.Video;

public enum VideoRenderMode
{
    /// <summary>Full view behind everything the target camera draws.</summary>
    CameraFarPlane,
    /// <summary>Into <see cref="VideoPlayer.TargetTexture"/>.</summary>
    RenderTexture,
}

public enum VideoAspectRatio
{
    /// <summary>
    /// The quad's corners are put on the corners of the view, so the picture fills it whatever its
    /// own proportions are.
    /// </summary>
    Stretch,
}

public enum VideoAudioOutputMode
{
    /// <summary>
    /// No sound source is created, so playback is timed by frame time alone.
    /// </summary>
    None,
    /// <summary>The clip's sound through the audio layer, following the engine listener's volume.</summary>
    Direct,
}

/// <summary>
/// Plays a <see cref="VideoClip"/>. <see cref="Prepare"/> opens the clip on a worker thread, which then
/// decodes ahead into a queue of three pictures and a second of sound; the main thread never waits for
/// it: each frame it shows the newest picture that is due (dropping late ones) by uploading it into
/// <see cref="Texture"/>, drawn onto the target camera's far plane or into the target render texture.
/// The sound plays as a stream of the audio layer and is the clock the pictures follow (without sound,
/// frame time is). Notifications (<see cref="Prepared"/>, <see cref="LoopPointReached"/>,
/// <see cref="ErrorReceived"/>) arrive on the main thread during a frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>
    /// Also the number of pixel arrays allocated, so it caps both memory and look-ahead: at 30
    /// pictures a second, three are 0.1 s.
    /// </summary>
    private const int QueueFrames = 3;
    /// <summary>
    /// Sound frames asked for per native call; a frame is two floats, so the array holding them is
    /// twice this long.
    /// </summary>
    private const int AudioChunkFrames = 4096;

    private VideoClip? _clip;
    private Worker? _worker;
    private Texture2D? _texture;
    private SceneObject? _surface;
    private MeshRenderer? _surfaceRenderer;
    private Camera? _blitCamera;
    private readonly Vector3[] _corners = new Vector3[4];
    private AudioVoice? _voice;
    /// <summary>
    /// Seconds since playback began, running on across loops; it is not set back when a new pass
    /// starts. Time subtracts _passStart to get the position within the pass.
    /// </summary>
    private double _clock;
    private int _pass;
    private bool _playing;
    private bool _paused;
    private bool _ended;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            // Setting the same clip again leaves playback running; a different one drops the
            // decoding, and Prepare or Play must follow.
            if (_clip == value) return;
            StopDecoding();
            _clip = value;
        }
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;
    public Camera? TargetCamera { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.Stretch;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;
    public bool IsLooping { get; set; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>The picture shown last (null before the first one).</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Playback time in seconds of the current pass.</summary>
    public double Time => _clock - _passStart;

    /// <summary>
    /// Clock time of the first picture shown from the current pass. With a 10 s clip in its second
    /// pass this is 10.0, so a clock of 12.5 reads as a Time of 2.5.
    /// </summary>
    private double _passStart;

    /// <summary>Pictures shown, and pictures that were due but replaced by a newer one before they were shown.</summary>
    public long FramesShown { get; private set; }
    public long FramesDropped { get; private set; }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the clip on a worker thread; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        // Each call starts over with a new worker, even when one is already prepared. This also
        // clears _playOnPrepared.
        StopDecoding();
        var clip = _clip;
        if (clip is null)
        {
            Report("no clip is set");
            return;
        }
        if (clip.Error is { } err)
        {
            Report(err);
            return;
        }
        var world = World;
        // The sound mode is read here, so changing it later takes effect at the next prepare.
        _worker = new Worker(clip, AudioOutputMode == VideoAudioOutputMode.Direct && clip.HasAudio, world, this);
        _worker.Start();
    }

    private void Report(string message)
    {
        // always from within a frame, as the player's other notifications
        World.Post(() =>
        {
            if (!IsDestroyed) ErrorReceived?.Invoke(this, message);
        });
    }

    /// <summary>Starts or resumes playback (prepares first when needed).</summary>
    public void Play()
    {
        if (_worker is null)
        {
            Prepare();
            // Set after Prepare, because Prepare clears the flag through StopDecoding. It stays
            // false when no worker could be made, and the error is then reported instead.
            _playOnPrepared = _worker is not null;
            return;
        }
        if (!IsPrepared)
        {
            _playOnPrepared = true;
            return;
        }
        if (_playing && !_paused) return;
        if (!_playing)
        {
            _playing = true;
            _ended = false;
            // Audio is settled by now: the worker clears it before posting the prepared message if
            // the opened file turns out to have no sound.
            if (_worker.Audio is { } a && _voice is null)
                _voice = AudioSystem.For(World).Mixer.Play(a, tag: "video:" + _clip?.Name, direct: true);
        }
        _paused = false;
        if (_voice is not null) _voice.Paused = false;
    }

    private bool _playOnPrepared;

    public void Pause()
    {
        // _playing stays true during a pause, which tells paused from stopped. OnLateUpdate
        // returns early meanwhile, so the clock stands still, and the worker blocks once all three
        // arrays are waiting in the queue.
        if (!_playing) return;
        _paused = true;
        if (_voice is not null) _voice.Paused = true;
    }

    /// <summary>Stops and forgets the decoding; a later <see cref="Play"/> starts from the beginning.</summary>
    public void Stop() => StopDecoding();

    /// <summary>
    /// Does not wait for the thread: the worker notices the cancel and closes its native handle
    /// itself. The texture and the quad are kept for reuse by the next prepare.
    /// </summary>
    private void StopDecoding()
    {
        _worker?.Cancel();
        _worker = null;
        _voice?.Stop();
        _voice = null;
        IsPrepared = false;
        _playing = _paused = _ended = false;
        _playOnPrepared = false;
        _clock = _passStart = 0;
        _pass = 0;
    }

    // Main thread, from the worker's posted message.
    private void OnWorkerPrepared(Worker w)
    {
        // A message posted before the worker was cancelled can still arrive afterwards; comparing
        // with the current worker discards it.
        if (w != _worker || IsDestroyed) return;
        IsPrepared = true;
        if (_texture is null || _texture.Width != w.Width || _texture.Height != w.Height)
        {
            _texture?.Destroy();
            _texture = new Texture2D(w.Width, w.Height) { Name = "video:" + _clip?.Name };
        }
        SetUpSurface();
        Prepared?.Invoke(this);
        // The Prepared handler may have stopped the player or set another clip, so the worker is
        // compared again before playing.
        if (_playOnPrepared && _worker == w)
        {
            _playOnPrepared = false;
            Play();
        }
    }

    private void OnWorkerError(Worker w, string message)
    {
        if (w != _worker || IsDestroyed) return;
        // State is reset before the event is raised, so a handler can call Prepare or Play at once
        // without its new worker being dropped here.
        StopDecoding();
        ErrorReceived?.Invoke(this, message);
    }

    protected override void OnLateUpdate()
    {
        var w = _worker;
        if (w is null || !_playing || _paused || _ended) return;
        double dt = World.Time.UnscaledDeltaTime;
        // Sound leads while it lasts, and Max keeps the clock from running backwards. Once the
        // voice or the source has ended, frame time carries on from the value reached.
        if (w.Audio is { } a && _voice is { Ended: false } voice && !a.Finished)
            _clock = Math.Max(_clock, voice.PlayedSeconds);
        else
            _clock += dt;

        Frame? show = null;
        // A picture counts as due up to half a picture early. At 30 per second and a clock of
        // 1.000 the limit is 1.017: of queued pictures at 0.967, 1.000 and 1.033 the first is
        // dropped, the second shown and the third left. Peeking before dequeuing works because
        // this loop is the queue's single consumer.
        while (w.Queue.TryPeek(out var f) && f.Time <= _clock + 0.5 / w.FrameRate)
        {
            w.Queue.TryDequeue(out _);
            if (show is not null)
            {
                FramesDropped++;
                // A dropped picture's array must go back too, or the worker would run out of
                // arrays and stall.
                w.Return(show.Pixels);
            }
            show = f;
        }
        if (show is not null)
        {
            // Copied before the array is returned, since the worker may overwrite it from that
            // moment on.
            show.Pixels.AsSpan().CopyTo(_texture!.Pixels);
            _texture.Apply();
            w.Return(show.Pixels);
            FramesShown++;
            // A loop is announced when a picture of the new pass is shown, not when the worker
            // rewinds, which happens up to three pictures earlier.
            if (show.Pass > _pass)
            {
                _pass = show.Pass;
                _passStart = show.Time;
                LoopPointReached?.Invoke(this);
            }
        }
        // Finished is read before the queue: it is set after the last picture was queued, so an
        // empty queue seen afterwards is really the end. In the opposite order a picture queued in
        // between could be lost.
        if (w.Finished && w.Queue.IsEmpty)
        {
            _ended = true;
            _playing = false;
            _voice?.Stop();
            _voice = null;
            LoopPointReached?.Invoke(this);
        }
        UpdateSurface();
    }

    private void SetUpSurface()
    {
        if (_texture is null) return;
        if (_surface is null || _surface.IsDestroyed)
        {
            _surface = new SceneObject("VideoSurface");
            // The uv of each vertex equals the viewport x and y of the same index in _corners, so
            // the two orders must be changed together.
            var mesh = new Mesh
            {
                Vertices = new Vector3[4],
                Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
            _surfaceRenderer = _surface.AddComponent<MeshRenderer>();
            _surfaceRenderer.Mesh = mesh;
            _surfaceRenderer.SharedMaterial = new Material(Shader.UIDefault);
            _surfaceRenderer.SortingOrder = short.MinValue;
        }
        // Assigned on every prepare, because a clip of another size brings a new texture.
        _surfaceRenderer!.SharedMaterial!.MainTexture = _texture;
        if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture is { } rt)
        {
            if (_blitCamera is null || _blitCamera.IsDestroyed)
            {
                // a root of its own: under a canvas, the canvas's camera would own the quad
                var rig = new SceneObject("VideoBlit");
                _blitCamera = rig.AddComponent<Camera>();
                _blitCamera.DrawsOwnSubtreeOnly = true;
                _blitCamera.Orthographic = true;
                _blitCamera.OrthographicSize = 1f;
                _blitCamera.ClearFlags = CameraClearFlags.SolidColor;
                _blitCamera.BackgroundColor = new Color(0, 0, 0, 1);
                _blitCamera.Depth = -1000; // before the cameras that show the texture
                rig.Transform.Position = new Vector3(0, -10000, 0);
            }
            _blitCamera.TargetTexture = rt;
            _surface.SetParent(_blitCamera.SceneObject, worldPositionStays: false);
        }
        else if (TargetCamera is { } cam)
        {
            _blitCamera = null;
            _surface.SetParent(cam.SceneObject, worldPositionStays: false);
        }
        _surface.Layer = _surface.Parent?.Layer ?? _surface.Layer;
        UpdateSurface();
    }

    /// <summary>Fits the quad to its camera's view, just inside the far plane.</summary>
    private void UpdateSurface()
    {
        // Runs after each playing update as well as on setup, so changes to the camera's view or
        // far plane are followed.
        if (_surface is null || _surfaceRenderer?.Mesh is not { } mesh) return;
        var cam = RenderMode == VideoRenderMode.RenderTexture ? _blitCamera : TargetCamera;
        if (cam is null || cam.IsDestroyed) return;
        // With a far plane of 1000 the quad sits at 990, where it is not clipped. The blit camera
        // is orthographic, so its distance does not affect the size.
        float depth = RenderMode == VideoRenderMode.RenderTexture ? 1f : cam.FarClipPlane * 0.99f;
        var v = mesh.Vertices;
        _corners[0] = new Vector3(0, 0, depth);
        _corners[1] = new Vector3(1, 0, depth);
        _corners[2] = new Vector3(1, 1, depth);
        _corners[3] = new Vector3(0, 1, depth);
        var t = _surface.Transform;
        bool changed = false;
        for (int i = 0; i < 4; i++)
        {
            // Viewport corner to world, then into the quad's own space, as mesh vertices are local
            // to its transform.
            var p = t.InverseTransformPoint(cam.ViewportToWorldPoint(_corners[i]));
            if (p != v[i])
            {
                v[i] = p;
                changed = true;
            }
        }
        // Elements were written in place, so the mesh has to be told; it is left alone when no
        // corner moved.
        if (changed) mesh.MarkChanged();
    }

    protected override void OnDestroy()
    {
        StopDecoding();
        // The quad may hang under the target camera, which can outlive the player, so it is
        // destroyed explicitly.
        if (_surface is { IsDestroyed: false }) SceneObject.Destroy(_surface);
        if (_blitCamera is { IsDestroyed: false }) SceneObject.Destroy(_blitCamera.SceneObject);
        _texture?.Destroy();
    }

    /// <summary>
    /// Time is on the same continuous scale as _clock, not relative to the pass. Pixels is on loan
    /// from the worker and must be given back with Return.
    /// </summary>
    private sealed class Frame(double time, int pass, Color32[] pixels)
    {
        public double Time { get; } = time;
        public int Pass { get; } = pass;
        public Color32[] Pixels { get; } = pixels;
    }

    /// <summary>The decoding thread of one prepare: it owns the native handle.</summary>
    private sealed class Worker
    {
        private readonly VideoClip _clip;
        private readonly bool _wantAudio;
        private readonly World _world;
        /// <summary>
        /// Weak, so that a running decoding thread does not by itself keep a dropped player alive.
        /// </summary>
        private readonly WeakReference<VideoPlayer> _owner;
        private readonly ConcurrentQueue<Color32[]> _free = new();
        /// <summary>
        /// Counts the arrays in _free, plus one extra permit from Cancel, so the worker can sleep
        /// until there is something to do.
        /// </summary>
        private readonly SemaphoreSlim _freeCount = new(0);
        private volatile bool _cancel;
        private volatile bool _finished;
        private bool _looping;

        public Worker(VideoClip clip, bool wantAudio, World world, VideoPlayer owner)
        {
            _clip = clip;
            _wantAudio = wantAudio;
            _world = world;
            _owner = new WeakReference<VideoPlayer>(owner);
            // Copied on the caller's thread when preparing; the decoding thread does not read the
            // player's property.
            _looping = owner.IsLooping;
        }

        public ConcurrentQueue<Frame> Queue { get; } = new();
        public PushStreamSource? Audio { get; private set; }
        public int Width { get; private set; }
        public int Height { get; private set; }
        public double FrameRate { get; private set; } = 30;
        public bool Finished => _finished;

        public void Start()
        {
            if (_wantAudio) Audio = new PushStreamSource(AudioMixer.OutputRate);
            var t = new Thread(Run) { IsBackground = true, Name = "video " + _clip.Name };
            t.Start();
        }

        public void Cancel()
        {
            // The flag is set before the permit is released, so a worker woken from waiting for an
            // array sees it and leaves; without the permit it could wait forever with the handle
            // open.
            _cancel = true;
            _freeCount.Release();
        }

        public void Return(Color32[] pixels)
        {
            _free.Enqueue(pixels);
            _freeCount.Release();
        }

        private void Post(Action<VideoPlayer> a)
        {
            // Saves a useless post; the receiving methods still check, as a cancel can come after
            // this line.
            if (_cancel) return;
            _world.Post(() =>
            {
                if (_owner.TryGetTarget(out var p)) a(p);
            });
        }

        private unsafe void Run()
        {
            var h = VideoNative.Open(_clip.FilePath, _wantAudio, out var error);
            if (h == IntPtr.Zero)
            {
                Post(p => p.OnWorkerError(this, error));
                return;
            }
            try
            {
                VideoNative.Info(h, out int w, out int ht, out double fps, out _, out int hasAudio);
                if (VideoClip.Check(w, ht, fps) is { } bad)
                {
                    Post(p => p.OnWorkerError(this, bad));
                    return;
                }
                if (hasAudio == 0) Audio = null;
                Width = w;
                Height = ht;
                FrameRate = fps;
                // Return also fills the pool at the start. At 1920 by 1080 an array has 2,073,600
                // pixels of 4 bytes, about 8.3 MB, and three take about 25 MB.
                for (int i = 0; i < QueueFrames; i++) Return(new Color32[w * ht]);
                // Posted after size, rate and Audio are written, as the main thread reads them
                // once this message arrives.
                Post(p => p.OnWorkerPrepared(this));
                Decode(h, w, ht, fps);
            }
            catch (Exception e)
            {
                Post(p => p.OnWorkerError(this, "video decoding failed: " + e.Message));
            }
            finally
            {
                VideoNative.Close(h);
                Audio?.Complete();
                // Set last, so that whoever sees it knows that nothing more will be queued.
                _finished = true;
            }
        }

        private unsafe void Decode(IntPtr h, int w, int ht, double fps)
        {
            var audio = new float[AudioChunkFrames * 2];
            Color32[]? buffer = null;
            int pass = 0;
            double offset = 0, last = 0;
            while (!_cancel)
            {
                // An array is kept across calls that yield sound, and a new one is fetched only
                // after a picture has used it up.
                if (buffer is null)
                {
                    _freeCount.Wait();
                    if (_cancel) return;
                    if (!_free.TryDequeue(out buffer)) continue;
                }
                int r;
                double pts;
                int aframes;
                // Both arrays are pinned so the garbage collector cannot move them while native
                // code writes into them.
                fixed (Color32* px = buffer)
                fixed (float* a = audio)
                    r = VideoNative.Next(h, (byte*)px, w * ht * 4, out pts, a, AudioChunkFrames, out aframes);
                // Result 1 is a picture, 2 is sound, 0 is the end of the clip, and other values
                // are failures.
                if (r == 1)
                {
                    last = offset + pts;
                    Queue.Enqueue(new Frame(last, pass, buffer));
                    buffer = null;
                }
                else if (r == 2)
                {
                    if (Audio is { } s) Feed(s, audio.AsSpan(0, aframes * 2));
                }
                else if (r == 0)
                {
                    if (!_looping || VideoNative.Rewind(h) != 0) return;
                    pass++;
                    // The next pass starts one picture interval after the last picture. At 30 per
                    // second, 300 pictures end at 9.967, so the second pass is offset by 10.0 and
                    // timestamps keep rising across the loop.
                    offset = last + 1.0 / fps;
                }
                else
                {
                    Post(p => p.OnWorkerError(this, $"the video stopped decoding ({r})"));
                    return;
                }
            }
        }

        private void Feed(PushStreamSource s, ReadOnlySpan<float> samples)
        {
            while (!samples.IsEmpty && !_cancel)
            {
                // Write returns the frames it took, so twice that many floats are skipped. If 3000
                // of 4096 fit, 1096 frames (2192 floats) are tried again after the sleep, which
                // also holds the decoder back.
                int n = s.Write(samples);
                samples = samples[(n * 2)..];
                if (!samples.IsEmpty) Thread.Sleep(2); // the ring is a second ahead of the clock
            }
        }
    }
}
