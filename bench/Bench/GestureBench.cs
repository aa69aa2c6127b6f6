using System.Numerics;
using BenchmarkDotNet.Attributes;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// Gesture recognition per frame, with no finger and with two fingers down (resting, and pinching),
/// against the raw input poll alone (the baseline every frame pays anyway). Four colliders under a
/// camera are raycast for each finger; in the "picture" scene the fingers are over a UI picture of
/// that camera's render texture (the lobby's arena), so each raycast goes through the UI first. The
/// figure that matters is the allocated column: 0 B.
/// </summary>
[MemoryDiagnoser]
public class GestureBench
{
    private World _world = null!;
    private Input _input = null!;
    private Feed _feed = null!;
    private GestureRecognizer _recognizer = null!;
    private float _time;

    private sealed class Feed : IInputSource
    {
        public int Fingers;
        public float Spread;

        public void Poll(InputFrame frame)
        {
            if (Fingers >= 1) frame.AddFinger(0, new Vector2(600 - Spread, 375));
            if (Fingers >= 2) frame.AddFinger(1, new Vector2(740 + Spread, 375));
        }
    }

    private sealed class Quiet : IGestureListener
    {
        public int Count;
        public void OnFingerDown(int finger, Vector2 position, SceneObject? selection) => Count++;
        public void OnFingerHover(int finger, Vector2 position, SceneObject? selection, FingerHoverPhase phase) => Count++;
        public void OnFingerMove(int finger, Vector2 position, SceneObject? selection, GesturePhase phase) => Count++;
        public void OnFingerStationary(int finger, Vector2 position, SceneObject? selection, GesturePhase phase) => Count++;
        public void OnFingerUp(int finger, Vector2 position, SceneObject? selection) => Count++;
        public void OnDrag(int finger, Vector2 position, SceneObject? selection, Vector2 delta, GesturePhase phase) => Count++;
        public void OnLongPress(Vector2 position, SceneObject? selection) => Count++;
        public void OnTap(Vector2 position, SceneObject? selection) => Count++;
        public void OnSwipe(Vector2 position, SceneObject? selection, SceneObject? startSelection, float velocity, Vector2 move) => Count++;
        public void OnPinch(Vector2 position, SceneObject? selection, float delta, float gap, GesturePhase phase) => Count++;
        public void OnTwist(Vector2 position, SceneObject? selection, float delta, float total, GesturePhase phase) => Count++;
    }

    [Params(0, 2)]
    public int Fingers { get; set; }

    [Params("world", "picture")]
    public string Scene { get; set; } = "world";

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        if (Scene == "picture")
        {
            cam.TargetTexture = new RenderTexture(1334, 750);
            var canvasGo = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI };
            canvasGo.AddComponent<Canvas>();
            var view = new SceneObject("View", canvasGo, rect: true) { Layer = Layers.UI };
            var rt = (RectTransform)view.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            view.AddComponent<RawImage>().Texture = cam.TargetTexture;
            _world.Step(1f / 60); // the canvas starts: its raycaster and the event system
        }
        for (int i = 0; i < 4; i++)
        {
            var go = new SceneObject("hero" + i);
            go.Transform.Position = new Vector3(-3 + 2 * i, 0, 0);
            go.AddComponent<GestureCollider>();
        }
        _feed = new Feed { Fingers = Fingers };
        _input = new Input { Source = _feed };
        _recognizer = new GestureRecognizer(new ScreenRaycaster(_world), new Quiet());
        for (int i = 0; i < 120; i++) Frame(pinch: false); // fingers down and settled
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Frame(bool pinch)
    {
        if (pinch) _feed.Spread = (_feed.Spread + 1) % 50;
        _input.Update();
        _recognizer.Update(_input, _time += 1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void InputPollOnly() => _input.Update();

    [Benchmark]
    public void RecognizeResting() => Frame(pinch: false);

    [Benchmark]
    public void RecognizePinching() => Frame(pinch: true);
}
