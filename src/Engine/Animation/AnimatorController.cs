/*
 * Turns controller JSON into a tree of plain records that playback code can walk by name or hash
 * without touching JSON again. Bundle loading enters through the decoder given to
 * RegisterAssetType, other callers through Parse. Parse reads parameters first, then clips, then
 * layers, because conditions look up parameters and states look up clips by name. Small helpers
 * shape the input: Items walks arrays, Str and Num read optional fields, and Bad builds the error.
 * A wrong structure or a dangling name throws, while many missing or mistyped optional values fall
 * back to a default.
 */
using System.Text.Json;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine;

/// <summary>
/// Parse matches these names without regard to case, and a parameter with no "type" becomes Float.
/// </summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>
/// A condition without a "mode" is read as If. Parse stores a threshold for every mode, 0 when none
/// is given.
/// </summary>
public enum ConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>What a clip curve drives on its target object.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The sprite renderer's alpha (same as ColorA).</summary>
    Alpha,
    /// <summary>Stepped: the sprite of the key at or before the time.</summary>
    Sprite,
    /// <summary>Stepped: the object is active while the value is above 0.5.</summary>
    Active,
}

/// <summary>
/// Default is a float for every type, so booleans are held as numbers: true is stored as 1 and
/// false as 0.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default)
{
    /// <summary>
    /// Computed once during construction. A copy made with a "with" expression carries the old hash
    /// along, so a renamed parameter has to be constructed anew.
    /// </summary>
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>
/// Parse fills only one of the two arrays: Sprites for the Sprite property, Keys for the others.
/// The unused one is empty, not null, and both are sorted by ascending time.
/// </summary>
public sealed record ClipCurve(string Path, ClipProperty Property, CurveKey[] Keys, (float Time, string Sprite)[] Sprites);

/// <summary>
/// Time is in seconds from the start of the clip, on the same scale as curve keys. String is empty
/// rather than null when the file gives none.
/// </summary>
public sealed record ClipEvent(float Time, string Function, int Int, float Float, string String);

/// <summary>
/// Parse keeps Length at 0 or more. Zero is possible, so code that divides by it to get a
/// normalised time must handle that case.
/// </summary>
public sealed record AnimationClip(string Name, float Length, bool Loop, ClipCurve[] Curves, ClipEvent[] Events);

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>From <see cref="From"/> (null: any state) to <see cref="To"/>, when every condition holds and, with an exit time, the source's normalised time reached it.</summary>
public sealed record AnimatorTransition(string? From, string To, float? ExitTime, AnimatorCondition[] Conditions);

/// <summary>
/// Clip is null when the file names none, which is a valid state that animates nothing. A name that
/// matches no clip is rejected by Parse instead.
/// </summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>
/// In a layer built by Parse, States has at least one entry, and DefaultState and the ends of each
/// transition name states in it. Transitions keep their file order.
/// </summary>
public sealed record AnimatorLayer(string Name, float Weight, string DefaultState, AnimatorState[] States, AnimatorTransition[] Transitions)
{
    /// <summary>
    /// A linear, case-sensitive search. If two states share a name the first in file order is
    /// returned, and null means there is none.
    /// </summary>
    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Compares the hashes stored in the states, so nothing is rehashed here. Should two names
    /// share a hash, the earlier state is returned.
    /// </summary>
    public AnimatorState? Find(int hash)
    {
        foreach (var s in States) if (s.NameHash == hash) return s;
        return null;
    }
}

/// <summary>
/// A controller asset of states, clips, parameters, transitions and layers, read from JSON:
/// <code>
/// { "format": 1, "name": "Coin",
///   "parameters": [ { "name": "speed", "type": "float", "default": 1 }, { "name": "hit", "type": "trigger" } ],
///   "clips": { "Spin": { "length": 1, "loop": true,
///       "curves": [ { "path": "Body", "property": "rotation.z", "keys": [[0, 0], [1, 360]] },
///                   { "path": "", "property": "sprite", "sprites": [[0, "Assets/…/a.png"], [0.5, "Assets/…/b.png"]] } ],
///       "events": [ { "time": 0.5, "function": "OnHit", "int": 1, "string": "", "float": 0 } ] } },
///   "layers": [ { "name": "Base", "weight": 1, "default": "Idle",
///       "states": [ { "name": "Idle", "clip": "Spin", "speed": 1 } ],
///       "transitions": [ { "from": "Idle", "to": "Pop", "exitTime": 0.9, "conditions": [ { "parameter": "hit", "mode": "if" } ] },
///                        { "from": "*", "to": "Idle", "conditions": [ { "parameter": "speed", "mode": "less", "threshold": 0.1 } ] } ] } ] }
/// </code>
/// Properties: position.x/y/z, rotation.x/y/z (degrees), scale.x/y/z, color.r/g/b/a, alpha, sprite, active.
/// Keys are [time in seconds, value]. A malformed file fails to parse with a message naming the place;
/// limits (states, keys, layers) keep downloaded data from taking unbounded memory.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string AssetType = "animator-controller";
    /// <summary>
    /// Applies to each JSON array separately and to the number of clips, not to the file as a
    /// whole. Exactly 4096 entries are still accepted.
    /// </summary>
    private const int MaxItems = 4096;

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    /// <summary>
    /// Keys are compared ordinally, so "Spin" and "spin" are two different clips.
    /// </summary>
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>The bundle it came from (sprite keys resolve there first), or null.</summary>
    public AssetBundle? SourceBundle { get; internal set; }

    /// <summary>The controller's own name ("name" in the file, else the file name without extension); the asset name may be a path.</summary>
    public string ControllerName { get; }

    /// <summary>
    /// Private so that instances come only from Parse, after its checks on names and references
    /// have passed.
    /// </summary>
    private AnimatorController(string name, AnimatorParameter[] ps, Dictionary<string, AnimationClip> clips, AnimatorLayer[] layers)
    {
        Name = name;
        ControllerName = name;
        Parameters = ps;
        Clips = clips;
        Layers = layers;
    }

    /// <summary>
    /// Has no bundle to pass on, so SourceBundle stays null for controllers parsed from a string.
    /// </summary>
    public static AnimatorController Parse(string json, string fallbackName = "") => Parse(System.Text.Encoding.UTF8.GetBytes(json), fallbackName);

    /// <summary>Parses controller JSON; throws <see cref="InvalidDataException"/> with the place of the fault.</summary>
    public static AnimatorController Parse(ReadOnlySpan<byte> utf8, string fallbackName = "", AssetBundle? bundle = null)
    {
        JsonDocument doc;
        try
        {
            // The span is copied because JsonDocument keeps reading from its memory while it is
            // alive. Nesting deeper than 32 raises a JsonException, which is rethrown below as
            // InvalidDataException like other faults in the file.
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"controller {fallbackName}: {e.Message}", e);
        }
        // Elements are views into the document and become unusable once it is disposed. Everything
        // kept must therefore be copied out as strings, numbers or records inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(fallbackName, "the top level must be an object");
            // With no "name", a fallback of "ui/Coin.json" gives "Coin". Messages from here on
            // carry this name instead of the fallback.
            string name = Str(root, "name") ?? Path.GetFileNameWithoutExtension(fallbackName);
            var ps = new List<AnimatorParameter>();
            foreach (var p in Items(root, "parameters", name))
            {
                string pn = Str(p, "name") ?? throw Bad(name, "a parameter has no name");
                var type = (Str(p, "type") ?? "float").ToLowerInvariant() switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var t => throw Bad(name, $"parameter '{pn}' has an unknown type '{t}'"),
                };
                // Reaching this line proves p is an object, since Str returns null for other kinds
                // and the name check would have thrown. A missing default gives 0, but an explicit
                // null is rejected.
                float def = p.TryGetProperty("default", out var d) ? d.ValueKind switch
                {
                    JsonValueKind.True => 1,
                    JsonValueKind.False => 0,
                    JsonValueKind.Number => Finite(d.GetSingle()),
                    _ => throw Bad(name, $"parameter '{pn}' default must be a number or a boolean"),
                } : 0;
                ps.Add(new AnimatorParameter(pn, type, def));
            }
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Object) throw Bad(name, "\"clips\" must be an object");
                foreach (var c in cs.EnumerateObject())
                {
                    if (clips.Count >= MaxItems) throw Bad(name, "too many clips");
                    // The indexer lets a repeated clip name replace the earlier clip instead of
                    // throwing.
                    clips[c.Name] = ReadClip(c.Name, c.Value, name);
                }
            }
            var layers = new List<AnimatorLayer>();
            foreach (var l in Items(root, "layers", name))
            {
                // Uses the count of layers read so far, so an unnamed first layer becomes "Layer
                // 0".
                string ln = Str(l, "name") ?? $"Layer {layers.Count}";
                var states = new List<AnimatorState>();
                foreach (var s in Items(l, "states", name))
                {
                    string sn = Str(s, "name") ?? throw Bad(name, $"a state of layer '{ln}' has no name");
                    string? clipName = Str(s, "clip");
                    AnimationClip? clip = null;
                    // A null clipName skips the lookup and leaves clip null, so only a name that
                    // was given and not found is an error.
                    if (clipName != null && !clips.TryGetValue(clipName, out clip))
                        throw Bad(name, $"state '{sn}' names a missing clip '{clipName}'");
                    states.Add(new AnimatorState(sn, clip, Num(s, "speed", 1)));
                }
                if (states.Count == 0) throw Bad(name, $"layer '{ln}' has no states");
                string def = Str(l, "default") ?? states[0].Name;
                if (!states.Exists(s => s.Name == def)) throw Bad(name, $"layer '{ln}' default state '{def}' does not exist");
                var trs = new List<AnimatorTransition>();
                foreach (var t in Items(l, "transitions", name))
                {
                    string? from = Str(t, "from");
                    // From here null stands for any state, which a missing "from" also yields. A
                    // state called "any" or "*" thus cannot be named as a source.
                    if (from is "*" or "any") from = null;
                    string to = Str(t, "to") ?? throw Bad(name, "a transition has no \"to\"");
                    if (!states.Exists(s => s.Name == to)) throw Bad(name, $"a transition goes to a missing state '{to}'");
                    if (from != null && !states.Exists(s => s.Name == from)) throw Bad(name, $"a transition leaves a missing state '{from}'");
                    // Null means no exit time at all, which differs from 0, an exit time reached
                    // at once. A value that is not a number counts as absent.
                    float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? Finite(e.GetSingle()) : null;
                    var conds = new List<AnimatorCondition>();
                    foreach (var c in Items(t, "conditions", name))
                    {
                        string pn = Str(c, "parameter") ?? throw Bad(name, "a condition has no parameter");
                        if (!ps.Exists(p => p.Name == pn)) throw Bad(name, $"a condition names a missing parameter '{pn}'");
                        var mode = (Str(c, "mode") ?? "if").ToLowerInvariant() switch
                        {
                            "if" => ConditionMode.If,
                            "ifnot" => ConditionMode.IfNot,
                            "greater" => ConditionMode.Greater,
                            "less" => ConditionMode.Less,
                            "equals" => ConditionMode.Equals,
                            "notequal" => ConditionMode.NotEqual,
                            var m => throw Bad(name, $"unknown condition mode '{m}'"),
                        };
                        conds.Add(new AnimatorCondition(pn, mode, Num(c, "threshold", 0)));
                    }
                    trs.Add(new AnimatorTransition(from, to, exit, conds.ToArray()));
                }
                layers.Add(new AnimatorLayer(ln, Num(l, "weight", 1), def, states.ToArray(), trs.ToArray()));
            }
            if (layers.Count == 0) throw Bad(name, "a controller needs at least one layer");
            return new AnimatorController(name, ps.ToArray(), clips, layers.ToArray()) { SourceBundle = bundle };
        }
    }

    private static AnimationClip ReadClip(string clipName, JsonElement c, string ctl)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Bad(ctl, $"clip '{clipName}' must be an object");
        // A missing length gives 1 second, and a negative one such as -2 is raised to 0.
        float length = MathF.Max(0, Num(c, "length", 1));
        // Only a literal true makes the clip loop; 1 or "true" does not.
        bool loop = c.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        var curves = new List<ClipCurve>();
        foreach (var cv in Items(c, "curves", ctl))
        {
            string path = Str(cv, "path") ?? "";
            string prop = Str(cv, "property") ?? throw Bad(ctl, $"a curve of clip '{clipName}' has no property");
            var p = ParseProperty(prop) ?? throw Bad(ctl, $"clip '{clipName}' animates an unknown property '{prop}'");
            var keys = new List<CurveKey>();
            var sprites = new List<(float, string)>();
            // The property decides which array is read, so "keys" on a sprite curve is ignored. A
            // missing array gives an empty curve, not an error.
            foreach (var k in Items(cv, p == ClipProperty.Sprite ? "sprites" : "keys", ctl))
            {
                // The kind is tested first because GetArrayLength and the indexer throw
                // InvalidOperationException on anything but an array, which would lose the message
                // naming the clip.
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number)
                    throw Bad(ctl, $"clip '{clipName}' {prop}: a key must be [time, value]");
                float t = Finite(k[0].GetSingle());
                if (p == ClipProperty.Sprite)
                    sprites.Add((t, k[1].ValueKind == JsonValueKind.String ? k[1].GetString()! : throw Bad(ctl, $"clip '{clipName}': a sprite key needs an asset path")));
                else if (k[1].ValueKind == JsonValueKind.Number) keys.Add(new CurveKey(t, Finite(k[1].GetSingle())));
                else if (k[1].ValueKind is JsonValueKind.True or JsonValueKind.False) keys.Add(new CurveKey(t, k[1].ValueKind == JsonValueKind.True ? 1 : 0));
                else throw Bad(ctl, $"clip '{clipName}' {prop}: a key value must be a number");
            }
            // Files may list keys in any order. List.Sort is not stable, so keys with equal times
            // have no guaranteed order among themselves.
            keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            sprites.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            curves.Add(new ClipCurve(path, p, keys.ToArray(), sprites.ToArray()));
        }
        var events = new List<ClipEvent>();
        foreach (var e in Items(c, "events", ctl))
        {
            string fn = Str(e, "function") ?? throw Bad(ctl, $"an event of clip '{clipName}' has no function");
            // The cast drops the fraction, so an "int" of 2.7 becomes 2.
            events.Add(new ClipEvent(Finite(Num(e, "time", 0)), fn, (int)Num(e, "int", 0), Num(e, "float", 0), Str(e, "string") ?? ""));
        }
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new AnimationClip(clipName, length, loop, curves.ToArray(), events.ToArray());
    }

    /// <summary>
    /// Returns null for an unknown name so that the caller can report it together with its clip.
    /// Case is ignored, so "Rotation.Z" gives RotationZ.
    /// </summary>
    internal static ClipProperty? ParseProperty(string p) => p.ToLowerInvariant() switch
    {
        "position.x" => ClipProperty.PositionX, "position.y" => ClipProperty.PositionY, "position.z" => ClipProperty.PositionZ,
        "rotation.x" => ClipProperty.RotationX, "rotation.y" => ClipProperty.RotationY, "rotation.z" => ClipProperty.RotationZ,
        "scale.x" => ClipProperty.ScaleX, "scale.y" => ClipProperty.ScaleY, "scale.z" => ClipProperty.ScaleZ,
        "color.r" => ClipProperty.ColorR, "color.g" => ClipProperty.ColorG, "color.b" => ClipProperty.ColorB, "color.a" => ClipProperty.ColorA,
        "alpha" => ClipProperty.Alpha, "sprite" => ClipProperty.Sprite, "active" => ClipProperty.Active,
        _ => null,
    };

    /// <summary>
    /// An iterator, so its checks run when the caller's foreach asks for the first element, not at
    /// the call. A missing key yields nothing, which makes these arrays optional, and the size
    /// check comes before any entry is handed out.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement o, string key, string ctl)
    {
        if (!o.TryGetProperty(key, out var a)) yield break;
        if (a.ValueKind != JsonValueKind.Array) throw Bad(ctl, $"\"{key}\" must be an array");
        if (a.GetArrayLength() > MaxItems) throw Bad(ctl, $"\"{key}\" has more than {MaxItems} entries");
        foreach (var e in a.EnumerateArray()) yield return e;
    }

    /// <summary>
    /// Null covers a non-object, a missing key and a value that is not a string alike. Callers
    /// follow with ?? to choose between a default and an error.
    /// </summary>
    private static string? Str(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The default replaces a missing or non-numeric value, so "2" in quotes is ignored, while an
    /// explicit 0 is kept.
    /// </summary>
    private static float Num(JsonElement o, string key, float def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? Finite(v.GetSingle()) : def;

    /// <summary>
    /// A number too large for a float, such as 1e40, reads as infinity and becomes 0 here, which
    /// keeps infinities out of key times and the sorting.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions
    /// after ?? and in switch arms.
    /// </summary>
    private static InvalidDataException Bad(string ctl, string what) => new($"controller {ctl}: {what}");

    /// <summary>Registers the bundle entry type (called by the built-in decoders).</summary>
    internal static void RegisterAssetType(Action<string, Type, AssetDecoder, bool> add) =>
        add(AssetType, typeof(AnimatorController), ctx => Parse(ctx.Data, ctx.Path, ctx.Bundle), true);
}
