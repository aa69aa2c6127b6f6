/*
 * Lets scripts override groups of shader values on one renderer, with a flag, a list of names and
 * a single value per group. Init finds the renderer, picks the mode and passes the listed names to
 * AddProperty, which registers those that a material has. The value setters just change public
 * fields; OnLateUpdate compares these with private copies, and a difference sets the dirty flag
 * that leads to UpdateRenderer and on to ApplyShared or ApplyCustom. Recover takes the override
 * off but leaves flags and values alone, so a later dirty pass can build it again.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;
using Color = VyxShell.Engine.Color;

/// <summary>
/// Drives shader properties of the renderer on its object through property blocks, never material
/// copies. Shared mode (the renderer had no block of its own): all such controllers fill one shared
/// block. Custom mode (it had one): a working copy of the renderer's block in which only this
/// controller's names are overridden. Only names that one of the renderer's materials has are ever
/// registered or written. Changes are applied in the late update of a frame in which a flag or value
/// changed (or after <see cref="SetDirty"/>); enabling, disabling and destroying give the renderer its
/// creation-time block back first.
/// </summary>
[LuaExport("RendererEx")]
public sealed class RendererEx : Behaviour
{
    /// <summary>
    /// Scratch space whose contents mean nothing between calls: ApplyShared clears it before
    /// filling, so names written for another renderer cannot leak in.
    /// </summary>
    private static readonly MaterialPropertyBlock SharedBlock = new();

    /// <summary>
    /// A group has one value for all its names: if a material has both names, SetFloat("a", 1)
    /// followed by SetFloat("b", 2) leaves both at 2.
    /// </summary>
    public bool EnableAlpha;
    public List<string> CustomAlphaKey = new() { "_CustomAlpha", "CustomAlpha" };
    public float Alpha = 1f;
    public bool EnableTintColor;
    public List<string> TintColorKey = new() { "_TintColor", "TintColor" };
    public Color TintColor = new(1, 1, 1, 1);
    public bool EnableTex;
    public List<string> TexKey = new();
    public Texture? TexValue;
    public bool EnableFloat;
    public List<string> FloatKey = new();
    public float FloatValue = 1f;
    public bool EnableInt;
    public List<string> IntKey = new();
    public int IntValue;
    public bool EnableColor;
    public List<string> ColorKey = new();
    public Color ColorValue = new(0, 0, 0, 0);
    public bool EnableVector;
    public List<string> VectorKey = new();
    public Vector4 VectorValue;

    /// <summary>
    /// The lists hold the names asked for, the sets those AddProperty found on a material. Both
    /// apply methods loop over the sets, so a listed name without a material is never written. With
    /// the default alpha names and a material that has just "_CustomAlpha", the list keeps two
    /// names and the set gets one.
    /// </summary>
    [TemplateIgnore] public HashSet<string> CustomAlphaKeySet = new(StringComparer.Ordinal);
    [TemplateIgnore] public HashSet<string> TintColorKeySet = new(StringComparer.Ordinal);
    [TemplateIgnore] public HashSet<string> TexKeySet = new(StringComparer.Ordinal);
    [TemplateIgnore] public HashSet<string> FloatKeySet = new(StringComparer.Ordinal);
    [TemplateIgnore] public HashSet<string> IntKeySet = new(StringComparer.Ordinal);
    [TemplateIgnore] public HashSet<string> ColorKeySet = new(StringComparer.Ordinal);
    [TemplateIgnore] public HashSet<string> VectorKeySet = new(StringComparer.Ordinal);

    /// <summary>
    /// Values seen by the last late update. They start equal to the defaults of the public fields,
    /// so an untouched field does not count as a change.
    /// </summary>
    private bool _curEnableAlpha, _curEnableTintColor, _curEnableTex, _curEnableFloat, _curEnableInt, _curEnableColor, _curEnableVector;
    private float _curAlpha = 1f, _curFloatValue = 1f;
    private Color _curTintColor = new(1, 1, 1, 1), _curColorValue = new(0, 0, 0, 0);
    private Texture? _curTexValue;
    private int _curIntValue;
    private Vector4 _curVectorValue;

    private Renderer? m_renderer;
    private bool m_hasMaterialPropertyBlock;
    private MaterialPropertyBlock? m_originalMaterialPropertyBlock;
    private readonly MaterialPropertyBlock m_customMaterialPropertyBlock = new();
    private bool m_isDirty;
    private bool _initialised;
    /// <summary>
    /// Material values saved by AddProperty, which ApplyCustom writes for names that are not
    /// overridden at the moment. Alpha shares the float table with Float, and TintColor the colour
    /// table with Color.
    /// </summary>
    private readonly Dictionary<string, float> m_floatDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_intDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_colorDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_texDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectorDic = new(StringComparer.Ordinal);

    /// <summary>Custom mode (the renderer had its own block on creation).</summary>
    public bool IsCustomMode => m_hasMaterialPropertyBlock;

    public bool IsDirty => m_isDirty;

    protected override void OnCreate() => Init();

    public void Init()
    {
        m_hasMaterialPropertyBlock = false;
        m_renderer = SceneObject.GetComponent<Renderer>();
        if (m_renderer is null) return;
        if (m_renderer.HasPropertyBlock)
        {
            m_hasMaterialPropertyBlock = true;
            // Taken once, so that calling Init again in custom mode cannot replace the saved block
            // with one that already carries this controller's overrides.
            if (m_originalMaterialPropertyBlock is null)
            {
                m_originalMaterialPropertyBlock = new MaterialPropertyBlock();
                m_renderer.GetPropertyBlock(m_originalMaterialPropertyBlock);
            }
        }
        // Reached only with a renderer; without one, OnLateUpdate keeps returning early and
        // nothing is tracked.
        _initialised = true;
        InitShaderProperty();
    }

    public void InitShaderProperty()
    {
        // Steps through the enum by number, so its values must stay contiguous, with Alpha first
        // and Vector last.
        for (var t = RendererPropertyType.Alpha; t <= RendererPropertyType.Vector; t++)
        {
            var keys = Keys(t);
            // Loops over a copy because AddProperty works on the same list, and a list changed
            // during foreach throws.
            foreach (var k in keys.ToArray()) AddProperty(k, t);
        }
    }

    /// <summary>
    /// Returns the live list, so callers edit the public field itself. A field set to null gets a
    /// new empty list here. An undefined type throws, which is why the public methods test
    /// Enum.IsDefined first.
    /// </summary>
    private List<string> Keys(RendererPropertyType t) => t switch
    {
        RendererPropertyType.Alpha => CustomAlphaKey ??= new(),
        RendererPropertyType.TintColor => TintColorKey ??= new(),
        RendererPropertyType.Textrue => TexKey ??= new(),
        RendererPropertyType.Float => FloatKey ??= new(),
        RendererPropertyType.Int => IntKey ??= new(),
        RendererPropertyType.Color => ColorKey ??= new(),
        RendererPropertyType.Vector => VectorKey ??= new(),
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, "not a property group"),
    };

    private HashSet<string> KeySet(RendererPropertyType t) => t switch
    {
        RendererPropertyType.Alpha => CustomAlphaKeySet,
        RendererPropertyType.TintColor => TintColorKeySet,
        RendererPropertyType.Textrue => TexKeySet,
        RendererPropertyType.Float => FloatKeySet,
        RendererPropertyType.Int => IntKeySet,
        RendererPropertyType.Color => ColorKeySet,
        RendererPropertyType.Vector => VectorKeySet,
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, "not a property group"),
    };

    /// <summary>Registers a name that one of the renderer's materials has, saving the material's value; false otherwise.</summary>
    public bool AddProperty(string key, RendererPropertyType type)
    {
        if (m_renderer is null || string.IsNullOrEmpty(key) || !Enum.IsDefined(type)) return false;
        var list = Keys(type);
        var set = KeySet(type);
        // Both must hold the name. After RemoveProperty the set still has it but the list does
        // not, so the search below runs again, puts it back in the list and refreshes the saved
        // value.
        if (list.Contains(key) && set.Contains(key)) return true;
        // The first material with the property wins: if slots 0 and 2 both have it, the value
        // saved is that of slot 0. Empty slots are skipped.
        for (int i = 0; i < m_renderer.MaterialCount; i++)
        {
            var m = m_renderer.GetSharedMaterial(i);
            if (m is null || !m.HasProperty(key)) continue;
            if (!list.Contains(key)) list.Add(key);
            set.Add(key);
            // The group decides which getter is used, so the saved value has the type that
            // ApplyCustom later writes for that group.
            switch (type)
            {
                case RendererPropertyType.Alpha or RendererPropertyType.Float: m_floatDic[key] = m.GetFloat(key); break;
                case RendererPropertyType.TintColor or RendererPropertyType.Color: m_colorDic[key] = m.GetColor(key); break;
                case RendererPropertyType.Textrue: m_texDic[key] = m.GetTexture(key); break;
                case RendererPropertyType.Int: m_intDic[key] = m.GetInt(key); break;
                case RendererPropertyType.Vector: m_vectorDic[key] = m.GetVector(key); break;
            }
            return true;
        }
        return false;
    }

    /// <summary>Takes the name out of the group's list (the set keeps it, so the material's value is written back); whether the set holds it.</summary>
    public bool RemoveProperty(string key, RendererPropertyType type)
    {
        if (key is null || !Enum.IsDefined(type)) return false;
        Keys(type).Remove(key);
        return KeySet(type).Contains(key);
    }

    public bool SetAlphaKey(string key) => EnableOn(key, RendererPropertyType.Alpha, ref EnableAlpha);
    public bool SetTintColorKey(string key) => EnableOn(key, RendererPropertyType.TintColor, ref EnableTintColor);
    public bool SetTexureKey(string key) => EnableOn(key, RendererPropertyType.Textrue, ref EnableTex);
    public bool SetFloatKey(string key) => EnableOn(key, RendererPropertyType.Float, ref EnableFloat);
    public bool SetIntKey(string key) => EnableOn(key, RendererPropertyType.Int, ref EnableInt);
    public bool SetColorKey(string key) => EnableOn(key, RendererPropertyType.Color, ref EnableColor);
    public bool SetVectorKey(string key) => EnableOn(key, RendererPropertyType.Vector, ref EnableVector);

    /// <summary>
    /// Turns the group on only once the name is registered; a name that no material has leaves the
    /// flag as it was. The flag is passed by reference so that the public field changes and the
    /// next late update sees it.
    /// </summary>
    private bool EnableOn(string key, RendererPropertyType type, ref bool flag)
    {
        if (!AddProperty(key, type)) return false;
        flag = true;
        return true;
    }

    public void SetAlphaValue(float v) => Alpha = v;
    public void SetTintColorValue(Color c) => TintColor = c;
    public void SetTexureValue(Texture? t) => TexValue = t;
    public void SetTexureValue(string path) => TexValue = LoadTexture(path);
    public void SetFloatValue(float v) => FloatValue = v;
    public void SetIntValue(int v) => IntValue = v;
    public void SetColorValue(Color c) => ColorValue = c;
    public void SetVectorValue(Vector4 v) => VectorValue = v;

    /// <summary>
    /// The combined setters register the name first and return false without storing the value if
    /// that fails; the path form of SetTexure then does not load the texture either.
    /// </summary>
    public bool SetAlpha(string key, float v) { if (!SetAlphaKey(key)) return false; Alpha = v; return true; }
    public bool SetTintColor(string key, Color c) { if (!SetTintColorKey(key)) return false; TintColor = c; return true; }
    public bool SetTexure(string key, Texture? t) { if (!SetTexureKey(key)) return false; TexValue = t; return true; }
    public bool SetTexure(string key, string path) { if (!SetTexureKey(key)) return false; TexValue = LoadTexture(path); return true; }
    public bool SetFloat(string key, float v) { if (!SetFloatKey(key)) return false; FloatValue = v; return true; }
    public bool SetInt(string key, int v) { if (!SetIntKey(key)) return false; IntValue = v; return true; }
    public bool SetColor(string key, Color c) { if (!SetColorKey(key)) return false; ColorValue = c; return true; }
    public bool SetVector(string key, Vector4 v) { if (!SetVectorKey(key)) return false; VectorValue = v; return true; }

    private Texture? LoadTexture(string path) =>
        string.IsNullOrEmpty(path) ? null : Util.CreateAssetByPath<Texture2D>(SceneObject, path);

    /// <summary>
    /// Needed for changes that the tracked copies cannot show, such as a name added while its
    /// group's flag and value stay the same.
    /// </summary>
    public void SetDirty() => m_isDirty = true;

    protected override void OnEnable()
    {
        Recover();
        // Recover has just taken the override off while the tracked copies still match the fields,
        // so without this the next late update would see no change and apply nothing.
        SetDirty();
    }

    protected override void OnDisable() => Recover();

    protected override void OnDestroy() => Recover();

    protected override void OnLateUpdate()
    {
        if (!_initialised) return;
        Track(ref _curEnableAlpha, EnableAlpha);
        Track(ref _curAlpha, Alpha);
        Track(ref _curEnableTintColor, EnableTintColor);
        Track(ref _curTintColor, TintColor);
        Track(ref _curEnableTex, EnableTex);
        // Compared by reference: the texture may be null, and a different texture object is what
        // counts as a change.
        if (!ReferenceEquals(_curTexValue, TexValue)) { _curTexValue = TexValue; m_isDirty = true; }
        Track(ref _curEnableFloat, EnableFloat);
        Track(ref _curFloatValue, FloatValue);
        Track(ref _curEnableInt, EnableInt);
        Track(ref _curIntValue, IntValue);
        Track(ref _curEnableColor, EnableColor);
        Track(ref _curColorValue, ColorValue);
        Track(ref _curEnableVector, EnableVector);
        Track(ref _curVectorValue, VectorValue);
        if (m_isDirty) UpdateRenderer();
    }

    /// <summary>
    /// Only ever sets the dirty flag, so several changes in one frame end in a single
    /// UpdateRenderer. Equals also treats a float NaN as equal to itself, where != would mark every
    /// frame dirty.
    /// </summary>
    private void Track<T>(ref T copy, T value) where T : IEquatable<T>
    {
        if (copy.Equals(value)) return;
        copy = value;
        m_isDirty = true;
    }

    /// <summary>Applies the values now in the current mode.</summary>
    public void UpdateRenderer()
    {
        var r = m_renderer;
        if (r is { IsGone: false })
        {
            if (m_hasMaterialPropertyBlock) ApplyCustom(r);
            else ApplyShared(r);
        }
        // Cleared even when the renderer is gone, so a dead renderer is not retried each frame.
        m_isDirty = false;
    }

    /// <summary>
    /// Builds the block from nothing, so a group that is switched off is simply left out and needs
    /// no saved value.
    /// </summary>
    private void ApplyShared(Renderer r)
    {
        var b = SharedBlock;
        b.Clear();
        bool wrote = false;
        if (EnableAlpha) foreach (var k in CustomAlphaKeySet) { b.SetFloat(k, Alpha); wrote = true; }
        if (EnableTintColor) foreach (var k in TintColorKeySet) { b.SetColor(k, TintColor); wrote = true; }
        if (EnableTex && TexValue is not null) foreach (var k in TexKeySet) { b.SetTexture(k, TexValue); wrote = true; }
        if (EnableFloat) foreach (var k in FloatKeySet) { b.SetFloat(k, FloatValue); wrote = true; }
        if (EnableInt) foreach (var k in IntKeySet) { b.SetInt(k, IntValue); wrote = true; }
        if (EnableColor) foreach (var k in ColorKeySet) { b.SetColor(k, ColorValue); wrote = true; }
        if (EnableVector) foreach (var k in VectorKeySet) { b.SetVector(k, VectorValue); wrote = true; }
        // With nothing written, for example when only the texture group is on and TexValue is
        // null, a block left by an earlier pass is removed.
        if (wrote) r.SetPropertyBlock(b);
        else if (r.HasPropertyBlock) r.SetPropertyBlock(null);
        b.Clear();
    }

    /// <summary>
    /// Starts from the block now on the renderer, which may hold this controller's earlier
    /// overrides, so names no longer overridden must be written too. If a material's "_CustomAlpha"
    /// is 1 and Alpha is 0.5, the pass writes 0.5 while EnableAlpha is on and 1 once it is off.
    /// </summary>
    private void ApplyCustom(Renderer r)
    {
        var b = m_customMaterialPropertyBlock;
        r.GetPropertyBlock(b);
        foreach (var k in CustomAlphaKeySet) b.SetFloat(k, EnableAlpha && CustomAlphaKey.Contains(k) ? Alpha : m_floatDic.GetValueOrDefault(k));
        foreach (var k in TintColorKeySet) b.SetColor(k, EnableTintColor && TintColorKey.Contains(k) ? TintColor : m_colorDic.GetValueOrDefault(k));
        foreach (var k in TexKeySet)
        {
            // An enabled group passes TexValue on even when it is null; a saved texture is written
            // back only if the material had one.
            if (EnableTex && TexKey.Contains(k)) b.SetTexture(k, TexValue);
            else if (m_texDic.GetValueOrDefault(k) is { } saved) b.SetTexture(k, saved);
        }
        foreach (var k in FloatKeySet) b.SetFloat(k, EnableFloat && FloatKey.Contains(k) ? FloatValue : m_floatDic.GetValueOrDefault(k));
        foreach (var k in IntKeySet) b.SetInt(k, EnableInt && IntKey.Contains(k) ? IntValue : m_intDic.GetValueOrDefault(k));
        foreach (var k in ColorKeySet) b.SetColor(k, EnableColor && ColorKey.Contains(k) ? ColorValue : m_colorDic.GetValueOrDefault(k));
        foreach (var k in VectorKeySet) b.SetVector(k, EnableVector && VectorKey.Contains(k) ? VectorValue : m_vectorDic.GetValueOrDefault(k));
        r.SetPropertyBlock(b);
    }

    /// <summary>Gives the renderer back the block it had on creation (none in shared mode).</summary>
    public void Recover()
    {
        var r = m_renderer;
        // Also covers calls before Init has found a renderer, and a renderer destroyed ahead of
        // this controller.
        if (r is null || r.IsGone) return;
        if (m_hasMaterialPropertyBlock) r.SetPropertyBlock(m_originalMaterialPropertyBlock);
        else
        {
            SharedBlock.Clear();
            if (r.HasPropertyBlock) r.SetPropertyBlock(null);
        }
    }

    /// <summary>Empties every key list and key set, then <see cref="Recover"/>.</summary>
    public void Clear()
    {
        // Unlike RemoveProperty this empties the sets too, so later passes write no names until
        // AddProperty registers some again. The flags, the values and the saved material values
        // stay.
        for (var t = RendererPropertyType.Alpha; t <= RendererPropertyType.Vector; t++)
        {
            Keys(t).Clear();
            KeySet(t).Clear();
        }
        Recover();
    }
}
