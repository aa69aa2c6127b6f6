namespace VyxShell.Engine;

/// <summary>A layer's current state as <see cref="Animator.GetCurrentAnimatorStateInfo"/> reports it.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
