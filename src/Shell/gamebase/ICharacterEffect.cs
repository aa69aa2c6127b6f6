namespace GameBase;

/// <summary>
/// What a <see cref="Character"/> asks of the effects attached to it or played with its animations:
/// an id, a target figure, speed and alpha that follow the figure's, order updates and release. The
/// effect behaviour of the battle implements it; the figure never needs more.
/// </summary>
public interface ICharacterEffect
{
    /// <summary>Key under which the figure keeps the effect.</summary>
    string id { get; set; }

    /// <summary>Whether the effect's object is shown (activated with its animation).</summary>
    bool IsActive { get; }

    void SetActive(bool active);

    /// <summary>The figure the effect follows; null while it has none.</summary>
    Character? Target { get; }

    void SetTarget(Character character);

    float Speed { get; }

    void SetSpeed(float speed);

    void SetAlpha(float alpha);

    /// <summary>Re-reads the order from the target figure.</summary>
    void UpdateSorting();

    /// <summary>Stops and returns the effect to its pool.</summary>
    void AutoRelease();
}
