using System.Numerics;
using System.Runtime.CompilerServices;

namespace VyxShell.Engine;

/// <summary>
/// A shape on a scene object that the <see cref="ScreenRaycaster"/> finds under a finger: a box of
/// <see cref="Size"/> around <see cref="Offset"/>, or a circle when <see cref="Radius"/> is above 0, in the
/// object's local space (so it turns and scales with the object). Only enabled colliders of active
/// objects are found.
/// </summary>
public sealed class GestureCollider : Behaviour
{
    private static readonly ConditionalWeakTable<World, List<GestureCollider>> ByWorld = new();

    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    public float Radius { get; set; }

    /// <summary>The enabled colliders of a world, in the order they were enabled.</summary>
    public static List<GestureCollider> Live(World world) => ByWorld.GetValue(world, static _ => new List<GestureCollider>());

    protected override void OnEnable() => Live(World).Add(this);

    protected override void OnDisable() => Live(World).Remove(this);

    /// <summary>Whether the local point lies inside the shape.</summary>
    public bool Contains(Vector2 local)
    {
        var d = local - Offset;
        if (Radius > 0f) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(d.X) <= Size.X * 0.5f && MathF.Abs(d.Y) <= Size.Y * 0.5f;
    }
}
