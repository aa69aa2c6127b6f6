using System.Globalization;
using System.Numerics;
using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A queue of notices that slide in one after another. Each frame in which the last slide has finished
/// and a notice is queued, a copy of the hidden notice template is placed as the last child of the
/// container at local position zero and filled from the first queued notice; the container's position
/// tween then restarts, faster the longer the queue. The copy joins <see cref="_GoList"/> as it is placed,
/// right after the fullness check: when the list already holds <see cref="maxCount"/> notices the oldest
/// leaves it and fades out, so <see cref="maxCount"/> notices stay on screen besides the fading one. A
/// notice's own timer removes and destroys it. The <c>index</c> of the Add operations counts from 1 (the queue grows with empty
/// notices up to it); <see cref="RemoveTellMeData"/> counts from 0.
/// </summary>
[LuaExport]
public sealed class UILoopTellMe : Behaviour
{
    public const string ContentChildName = "TxtC_Content";

    /// <summary>Path of the moving container below the widget.</summary>
    public string parentName = "Nego_TellMe";

    /// <summary>Path of the notice template below the widget.</summary>
    public string cloneName = "Nego_TellMe/ImgC_Bg";

    /// <summary>Notices kept on screen before the oldest fades.</summary>
    public int maxCount = 3;

    public float durationMax = 0.3f;

    public float durationMin = 0.1f;

    [TemplateIgnore]
    public SceneObject? _Nego_TellMe;

    [TemplateIgnore]
    public SceneObject? _ImgC_Bg;

    [TemplateIgnore]
    public TweenPosition? _tweenPos;

    [TemplateIgnore]
    public bool _isFinished = true;

    [TemplateIgnore]
    public List<SceneObject> _GoList = new();

    [TemplateIgnore]
    public List<List<ListData>> _tellMeDatas = new();

    protected override void OnCreate()
    {
        _Nego_TellMe = Transform.Find(parentName ?? "")?.SceneObject;
        _ImgC_Bg = Transform.Find(cloneName ?? "")?.SceneObject;
        if (_Nego_TellMe is null) Log.Error($"UILoopTellMe '{Name}': no container '{parentName}'.");
        if (_ImgC_Bg is null) Log.Error($"UILoopTellMe '{Name}': no notice template '{cloneName}'.");
        _ImgC_Bg?.SetActive(false);
        _tweenPos = _Nego_TellMe?.GetComponent<TweenPosition>();
        if (_tweenPos is null && _Nego_TellMe is not null)
            Log.Warning($"UILoopTellMe '{Name}': the container '{parentName}' has no position tween; notices follow each other without a slide.");
        _tweenPos?.OnFinished.AddListener(OnSlideFinished);
    }

    protected override void OnDestroy() => _tweenPos?.OnFinished.RemoveListener(OnSlideFinished);

    private void OnSlideFinished() => _isFinished = true;

    public void AddText(string rootPath, object? obj, int index) =>
        Add(index, new ListData { textRootPath = rootPath, text = TextOf(obj) }, nameof(AddText));

    public void AddImage(string rootPath, string path, int index) =>
        Add(index, new ListData { imageRootPath = rootPath, path = path }, nameof(AddImage));

    public void AddChangeSpriteImage(string rootPath, int spType, int index) =>
        Add(index, new ListData { uiSpriteRoot = rootPath, spState = spType }, nameof(AddChangeSpriteImage));

    public void AddChangeTexture(string rootPath, object? obj, string textureKey, int index) =>
        Add(index, new ListData { uiTextureRoot = rootPath, uiTexturePath = TextOf(obj), uiTextureKey = textureKey }, nameof(AddChangeTexture));

    /// <summary>Removes the queued notice at <paramref name="index"/> (from 0); an index outside the queue is ignored.</summary>
    public void RemoveTellMeData(int index)
    {
        if ((uint)index >= (uint)_tellMeDatas.Count)
        {
            Log.Warning($"UILoopTellMe.RemoveTellMeData: no queued notice {index} (queue of {_tellMeDatas.Count}).");
            return;
        }
        _tellMeDatas.RemoveAt(index);
    }

    public int GetTellMeDataLength() => _tellMeDatas.Count;

    private void Add(int index, ListData data, string operation)
    {
        if (index < 1)
        {
            Log.Error($"UILoopTellMe.{operation}: index {index} is below 1; nothing is queued.");
            return;
        }
        while (_tellMeDatas.Count < index) _tellMeDatas.Add(new List<ListData>());
        _tellMeDatas[index - 1].Add(data);
    }

    private static string TextOf(object? obj) => obj switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => obj.ToString() ?? "",
    };

    protected override void OnUpdate()
    {
        if (!_isFinished || _tellMeDatas.Count == 0) return;
        if (_ImgC_Bg is not { IsDestroyed: false } template || _Nego_TellMe is not { IsDestroyed: false } container) return;
        PlaceNext(template, container);
    }

    // Kept apart from the per-frame check: the timer's closure captures the copy, and its capture object
    // would otherwise be made at every call of the check.
    private void PlaceNext(SceneObject template, SceneObject container)
    {
        _isFinished = false;

        var copy = Instantiator.Instantiate(template, container, instantiateInWorldSpace: false);
        copy.SetActive(true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.SetAsLastSibling();

        Fill(copy, _tellMeDatas[0]);
        _tellMeDatas.RemoveAt(0);
        if (copy.GetComponent<UITimer>() is { } timer)
        {
            timer.onTimer = _ =>
            {
                _GoList.Remove(copy);
                copy.SetActive(false);
                SceneObject.Destroy(copy);
            };
        }

        float duration = (durationMax - durationMin) / Math.Max(_tellMeDatas.Count, 1) + durationMin;
        if (_tweenPos is { IsGone: false } tween)
        {
            tween.Duration = duration;
            tween.Play(true);
            tween.ResetToBeginning();
        }
        else
        {
            _isFinished = true;
        }

        // the list holds the notices on screen before this one: when full, the oldest leaves and fades
        if (_GoList.Count >= maxCount && _GoList.Count > 0)
        {
            var oldest = _GoList[0];
            _GoList.RemoveAt(0);
            FadeOut(oldest);
        }
        _GoList.Add(copy);
    }

    private void Fill(SceneObject notice, List<ListData> entries)
    {
        foreach (var d in entries)
        {
            if (!string.IsNullOrEmpty(d.imageRootPath))
            {
                if (Child(notice, d.imageRootPath) is { } o)
                {
                    if (o.GetComponent<Image>() is { } image) image.Sprite = string.IsNullOrEmpty(d.path) ? null : Util.CreateAssetByPath<Sprite>(o, d.path);
                    else Log.Warning($"UILoopTellMe: '{d.imageRootPath}' of '{notice.Name}' has no image.");
                }
            }
            if (!string.IsNullOrEmpty(d.textRootPath))
            {
                if (Child(notice, d.textRootPath) is { } o)
                {
                    if (o.GetComponent<TextLabel>() is { } label) label.Text = d.text ?? "";
                    else Log.Warning($"UILoopTellMe: '{d.textRootPath}' of '{notice.Name}' has no text label.");
                }
            }
            if (!string.IsNullOrEmpty(d.uiSpriteRoot))
            {
                if (Child(notice, d.uiSpriteRoot) is { } o)
                {
                    if (o.GetComponent<UISpriteChange>() is { } change) change.SetSprite(d.spState);
                    else Log.Warning($"UILoopTellMe: '{d.uiSpriteRoot}' of '{notice.Name}' has no UISpriteChange.");
                }
            }
            if (!string.IsNullOrEmpty(d.uiTextureRoot) && !SetTexture(notice, d))
                return;
        }
    }

    /// <summary>False when the rest of the notice's entries are to be skipped.</summary>
    private static bool SetTexture(SceneObject notice, ListData d)
    {
        if (Child(notice, d.uiTextureRoot) is not { } o) return false;
        if (o.GetComponent<MeshRenderer>() is not { } renderer)
        {
            Log.Warning($"UILoopTellMe: '{o.Name}' has no mesh renderer for the texture '{d.uiTexturePath}'.");
            return false;
        }
        var material = renderer.SharedMaterial;
        if (material is null || string.IsNullOrEmpty(d.uiTextureKey) || !material.HasProperty(d.uiTextureKey))
        {
            Log.Warning("当前没有" + d.uiTextureKey);
            return false;
        }
        material.SetTexture(d.uiTextureKey, string.IsNullOrEmpty(d.uiTexturePath) ? null : Util.CreateAssetByPath<Texture>(o, d.uiTexturePath));
        return true;
    }

    private static SceneObject? Child(SceneObject notice, string path)
    {
        var found = notice.Transform.Find(path)?.SceneObject;
        if (found is null) Log.Warning($"UILoopTellMe: no '{path}' below '{notice.Name}'.");
        return found;
    }

    private static void FadeOut(SceneObject notice)
    {
        if (notice.IsDestroyed) return;
        var own = notice.GetComponent<TweenAlpha>();
        if (own is not null)
        {
            Play(own);
            if (notice.Transform.Find(ContentChildName)?.SceneObject.GetComponent<TweenAlpha>() is { } content) Play(content);
            return;
        }
        foreach (var t in notice.GetComponentsInChildren<TweenAlpha>(includeInactive: true)) Play(t);
    }

    private static void Play(TweenAlpha t)
    {
        t.Play(true);
        t.ResetToBeginning();
    }
}
