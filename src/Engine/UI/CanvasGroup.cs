using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Settings for a whole UI subtree: <see cref="Alpha"/> multiplies the opacity of every graphic below,
/// <see cref="Interactable"/> off makes every control below non-interactable, <see cref="BlocksRaycasts"/>
/// off lets pointer hits pass through the subtree. Groups nest (alphas multiply, any off wins) unless a
/// group has <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float a = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (a == _alpha) return;
            _alpha = a;
            if (IsAttached) Transform.TouchContent(subtree: true);
        }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            if (IsAttached) Transform.TouchUp();
        }
    }

    private bool _ignoreParentGroups;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// <summary>Whether the groups above <paramref name="o"/> (and on it) allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsGone || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}
