using System.Numerics;

namespace VyxShell.Engine.Tests.Assets;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Traits { None = 0, Brave = 1, Quick = 2 }

/// <summary>A plain class templates fill and clones copy member by member.</summary>
[Serializable]
public class Stats
{
    public int Hp;
    public SceneObject? Anchor;
    public List<float> Steps = new();
}

/// <summary>Not [Serializable]: clones leave it at the default.</summary>
public class Scratch
{
    public int X;
}

public struct Span2
{
    public float Min;
    public float Max;
}

/// <summary>A behaviour with a member of every kind templates and clones handle.</summary>
public class TemplateProbe : Behaviour
{
    public int Count;
    public float Speed;
    public long Big;
    public byte Small;
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Mood? MaybeMood;
    public Traits Traits;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Color32 Tint32;
    public RectF Area;
    public Span2 Span;
    public int[] Numbers = [];
    public List<string> Names = new();
    public SceneObject? Target;
    public Transform? TargetTransform;
    public TemplateProbe? Peer;
    public SceneObject[] Group = [];
    public List<TemplateProbe> Peers = new();
    public Stats Stats = new();
    public Scratch? Plain;
    public Action? Callback;
    public TextAsset? Config;
    public Sprite? Icon { get; set; }
    public Texture2D? Picture { get; set; }
    public int ReadOnlyProperty => Count * 2;
    [TemplateIgnore] public int Ignored;

    // What OnCreate saw, and the hooks in order (not copied by clones).
    [TemplateIgnore] public int CountAtCreate = -1;
    [TemplateIgnore] public SceneObject? TargetAtCreate;
    [TemplateIgnore] public List<string> Hooks = new();

    protected override void OnCreate()
    {
        CountAtCreate = Count;
        TargetAtCreate = Target;
        Hooks.Add("create");
    }

    protected override void OnEnable() => Hooks.Add("enable");
}

/// <summary>A second component type to point at by name.</summary>
public class Marker : Behaviour
{
    public string Note = "";
}
