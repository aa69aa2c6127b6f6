using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A finger entering or leaving the object under it.</summary>
public enum FingerHoverPhase
{
    None = 0,
    Enter = 1,
    Exit = 2,
}

/// <summary>Phase of a finger's motion (moving or resting) and of continuous gestures (drag, pinch, twist).</summary>
public enum GesturePhase
{
    None = 0,
    Started = 1,
    Updated = 2,
    Ended = 3,
}

/// <summary>Receives what the <see cref="GestureRecognizer"/> recognised, in the order it happened within a frame.</summary>
public interface IGestureListener
{
    void OnFingerDown(int finger, Vector2 position, SceneObject? selection);
    void OnFingerHover(int finger, Vector2 position, SceneObject? selection, FingerHoverPhase phase);
    void OnFingerMove(int finger, Vector2 position, SceneObject? selection, GesturePhase phase);
    void OnFingerStationary(int finger, Vector2 position, SceneObject? selection, GesturePhase phase);
    void OnFingerUp(int finger, Vector2 position, SceneObject? selection);

    /// <summary>A one-finger drag; <paramref name="delta"/> is the movement since the last drag event.</summary>
    void OnDrag(int finger, Vector2 position, SceneObject? selection, Vector2 delta, GesturePhase phase);
    void OnLongPress(Vector2 position, SceneObject? selection);
    void OnTap(Vector2 position, SceneObject? selection);

    /// <summary>A quick flick; <paramref name="move"/> is from where the finger touched to where it lifted.</summary>
    void OnSwipe(Vector2 position, SceneObject? selection, SceneObject? startSelection, float velocity, Vector2 move);

    /// <summary>Two fingers closing or spreading; <paramref name="delta"/> is the change of their distance since the last event.</summary>
    void OnPinch(Vector2 position, SceneObject? selection, float delta, float gap, GesturePhase phase);

    /// <summary>Two fingers turning, in degrees (counter-clockwise positive).</summary>
    void OnTwist(Vector2 position, SceneObject? selection, float delta, float total, GesturePhase phase);
}
