using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>
/// Keeps the animator's float, int and bool parameters and each layer's current state across a
/// deactivation of its object (which otherwise resets them). Triggers are not kept.
/// </summary>
[LuaExport("PreserveAnimatorOnDisable")]
public sealed class PreserveAnimatorOnDisable : Behaviour
{
    public sealed class SavedParameter
    {
        public AnimatorParameterType Type;
        public int NameHash;
        public float? Data;
    }

    [TemplateIgnore] public Animator? animator;
    [TemplateIgnore] public List<SavedParameter> parameters = new();
    [TemplateIgnore] public List<int> layerState = new();

    protected override void OnStart() => animator ??= SceneObject.GetComponent<Animator>();

    protected override void OnDisable()
    {
        if (animator is not { IsGone: false, Controller: not null } a) return;
        parameters.Clear();
        foreach (var p in a.Parameters)
        {
            parameters.Add(new SavedParameter
            {
                Type = p.Type,
                NameHash = p.NameHash,
                Data = p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int or AnimatorParameterType.Bool ? a.GetByHash(p.NameHash) : null,
            });
        }
        layerState.Clear();
        for (int i = 0; i < a.LayerCount; i++) layerState.Add(a.GetCurrentAnimatorStateInfo(i).ShortNameHash);
    }

    protected override void OnEnable()
    {
        if (animator is not { IsGone: false } a) return;
        a.EnsureBound(); // the animator's own reset comes first, whatever order the enables run in
        foreach (var p in parameters)
            if (p.Data is { } v) a.SetByHash(p.NameHash, v);
        parameters.Clear();
        for (int i = 0; i < layerState.Count; i++) a.PlayHash(layerState[i], i);
        layerState.Clear();
    }
}
