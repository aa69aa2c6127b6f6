/*
 * Builds a skeleton's shared data from JSON, checking names and numbers as it goes. The public
 * Read parses the text and hands the root to a Reader made for that one file, whose fields hold
 * the scale, the atlases and the lookups by name. The stages run in a fixed order, settings,
 * bones, slots, skins, events, animations, mixes, because later ones look up what earlier ones
 * stored. Curve and Keys do the work shared by timelines, and small helpers such as Num and Str
 * fetch one property, with a default or null when it is absent. Faults are worded by Fail, with
 * the asset's name and the place.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace VyxShell.Engine.Skeleton;

/// <summary>
/// Reads our skeleton JSON into a validated <see cref="SkeletonData"/>. Layout:
/// <code>
/// { "skeleton": { "scale": 0.01, "flipX": false, "flipY": false, "atlas": "path" | ["path", ...], "mix": 0.1 },
///   "bones": [ { "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY", "length" } ],
///   "slots": [ { "name", "bone", "color": "RRGGBBAA", "attachment" } ],          // setup draw order
///   "skins": { "default": { "slot": { "name": {
///       "type": "region" (default), "part" (default: the name), "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color"
///       | "type": "mesh", "part", "uvs": [u, v, ...], "triangles": [...], "vertices": [x, y, ...]
///                  or "weighted": true, "vertices": [count, bone, x, y, weight, ..., count, ...], "color"
///       | "type": "boundingbox", "vertices": [x, y, ...] } } } },
///   "events": { "hit": { "int", "float", "string" } },
///   "mixes": [ { "from", "to", "duration" } ],
///   "animations": { "name": {
///       "bones": { "bone": { "rotate": [ { "time", "angle", "curve" } ], "translate": [ { "time", "x", "y", "curve" } ],
///                            "scale": [ { "time", "x", "y", "curve" } ] } },
///       "slots": { "slot": { "attachment": [ { "time", "name" | null } ], "color": [ { "time", "color", "curve" } ] } },
///       "drawOrder": [ { "time", "order": [ every slot name, back to front ] | absent for the setup order } ],
///       "events": [ { "time", "name", "int", "float", "string" } ] } } }
/// </code>
/// "curve" is "linear" (default), "stepped" or [x1, y1, x2, y2] (x in 0..1). Lengths and positions are
/// multiplied by the scale. Every fault (unknown parent, a cycle, unknown slot, bone or part, a value
/// that is not a finite number, keys out of order, duplicate names) throws <see cref="InvalidDataException"/>
/// naming the asset and the place.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Counts the bones of one skeleton; ReadBones tests it once the whole list is gathered.
    /// </summary>
    public const int MaxBones = 1024;
    public const int MaxSlots = 1024;
    /// <summary>
    /// Applies to each timeline by itself, not to an animation as a whole.
    /// </summary>
    public const int MaxKeys = 65536;

    /// <summary>Parses the JSON; <paramref name="resolveAtlas"/> finds each atlas named by the file.</summary>
    public static SkeletonData Read(ReadOnlySpan<byte> json, string name, Func<string, SkeletonAtlas?> resolveAtlas)
    {
        ArgumentNullException.ThrowIfNull(resolveAtlas);
        JsonDocument doc;
        try
        {
            // Copied to an array because the document keeps reading from its memory while it is in
            // use, which a span can't provide.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: not valid JSON: {e.Message}", e);
        }
        // Elements are readable only until the document is disposed, so the Reader must finish
        // inside this block. The result holds strings and numbers taken out of the elements, not
        // the elements.
        using (doc)
            return new Reader(name, resolveAtlas).Read(doc.RootElement);
    }

    /// <summary>
    /// Serves a single Read: the lookups and atlases fill up as it goes and are not cleared, so a
    /// second file needs a new Reader.
    /// </summary>
    private sealed class Reader(string asset, Func<string, SkeletonAtlas?> resolveAtlas)
    {
        /// <summary>
        /// Stays 1 when the file has no "skeleton" object. It must be set before bones, attachments
        /// and timelines are read, as they multiply by it on the spot.
        /// </summary>
        private float _scale = 1;
        /// <summary>
        /// Kept in order of first mention, which is also the order FindPart searches.
        /// </summary>
        private readonly List<SkeletonAtlas> _atlases = new();
        private BoneData[] _bones = [];
        private SlotData[] _slots = [];
        private readonly Dictionary<string, BoneData> _boneByName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SlotData> _slotByName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw Fail(...)
        /// inside ?? and switch expressions and the compiler sees that the path ends there.
        /// </summary>
        private InvalidDataException Fail(string where, string what) => new($"{asset}: {where}: {what}");

        public SkeletonData Read(JsonElement root)
        {
            // Checked first because TryGetProperty throws an InvalidOperationException on anything
            // but an object.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("file", "the top level must be an object");
            bool flipX = false, flipY = false;
            float mix = 0;
            if (root.TryGetProperty("skeleton", out var sk))
            {
                Obj(sk, "skeleton");
                _scale = Num(sk, "scale", 1, "skeleton");
                // A scale of 0 would collapse all lengths, and a negative one would mirror
                // positions. A value too small for a float, such as 1e-50, has become 0 by now and
                // is refused too.
                if (!(_scale > 0)) throw Fail("skeleton", "scale must be above 0");
                flipX = Bool(sk, "flipX", "skeleton");
                flipY = Bool(sk, "flipY", "skeleton");
                mix = Num(sk, "mix", 0, "skeleton");
                if (mix < 0) throw Fail("skeleton", "mix must not be negative");
                // Optional, but an explicit null is neither a string nor a list and is refused,
                // unlike null for the numbers and flags above.
                if (sk.TryGetProperty("atlas", out var at))
                {
                    if (at.ValueKind == JsonValueKind.String) AddAtlas(at.GetString()!);
                    else if (at.ValueKind == JsonValueKind.Array)
                        foreach (var a in at.EnumerateArray())
                            AddAtlas(a.ValueKind == JsonValueKind.String ? a.GetString()! : throw Fail("skeleton.atlas", "atlas paths are strings"));
                    else throw Fail("skeleton.atlas", "a path or a list of paths");
                }
            }
            // Bones come before slots, since a slot names its bone; both come before skins, which
            // look up slots by name and, for weighted meshes, bones by index.
            ReadBones(Arr(root, "bones", "file", required: true));
            ReadSlots(Arr(root, "slots", "file", required: false));
            // Made even when the file has no skins, so SkeletonData has a default skin to search.
            var defaultSkin = new Skin("default");
            var skins = new Dictionary<string, Skin>(StringComparer.Ordinal);
            if (root.TryGetProperty("skins", out var sks))
            {
                Obj(sks, "skins");
                foreach (var p in sks.EnumerateObject())
                {
                    // The "default" entry fills the skin made above and stays out of the
                    // dictionary, which holds only the other skins.
                    var skin = p.Name == "default" ? defaultSkin : new Skin(p.Name);
                    ReadSkin(skin, p.Value, "skins." + p.Name);
                    if (skin != defaultSkin) skins[p.Name] = skin;
                }
            }
            // Has to wait until the skins are read. One skin holding the name for this slot is
            // enough: a setup attachment "hat" found only in a skin "winter" passes.
            foreach (var s in _slots)
                if (s.Attachment is not null && defaultSkin.Get(s.Index, s.Attachment) is null && !skins.Values.Any(k => k.Get(s.Index, s.Attachment) is not null))
                    throw Fail($"slots '{s.Name}'", $"setup attachment '{s.Attachment}' is in no skin");
            if (root.TryGetProperty("events", out var evs))
            {
                Obj(evs, "events");
                foreach (var p in evs.EnumerateObject())
                {
                    Obj(p.Value, "events." + p.Name);
                    // These are the defaults for event keys, so events must be read before
                    // animations. The int is read as a float and its fraction cut: 2.9 gives 2.
                    _events[p.Name] = new EventData
                    {
                        Name = p.Name,
                        Int = (int)Num(p.Value, "int", 0, "events." + p.Name),
                        Float = Num(p.Value, "float", 0, "events." + p.Name),
                        String = Str(p.Value, "string", "events." + p.Name),
                    };
                }
            }
            var clips = new List<SkeletonClip>();
            if (root.TryGetProperty("animations", out var anims))
            {
                Obj(anims, "animations");
                // Skins and events are passed or stored by now, so attachment and event keys can
                // be checked against them.
                foreach (var p in anims.EnumerateObject()) clips.Add(ReadAnimation(p.Name, p.Value, defaultSkin, skins));
            }
            var data = new SkeletonData(_bones, _slots, defaultSkin, skins, _events.Values.ToArray(), clips.ToArray(), _atlases.ToArray(),
                _scale, flipX, flipY, mix) { Name = asset };
            // Done last, because the pairs are checked and stored through the finished data. A
            // pair has a direction: "walk" to "run" leaves "run" to "walk" on the default mix. If
            // a pair is listed twice, the later duration stays.
            foreach (var m in Arr(root, "mixes", "file", required: false))
            {
                Obj(m, "mixes");
                string from = Str(m, "from", "mixes") ?? throw Fail("mixes", "\"from\" is missing");
                string to = Str(m, "to", "mixes") ?? throw Fail("mixes", "\"to\" is missing");
                if (data.FindClip(from) is null || data.FindClip(to) is null) throw Fail("mixes", $"'{from}' -> '{to}' names an animation that does not exist");
                float d = Num(m, "duration", 0, "mixes");
                if (d < 0) throw Fail("mixes", "duration must not be negative");
                data.SetMix(from, to, d);
            }
            return data;
        }

        /// <summary>
        /// An atlas that can't be resolved stops the load, even if no attachment would use it. One
        /// named twice is kept once, at its first place.
        /// </summary>
        private void AddAtlas(string path)
        {
            var a = resolveAtlas(path) ?? throw Fail("skeleton.atlas", $"atlas '{path}' is not in any open bundle");
            if (!_atlases.Contains(a)) _atlases.Add(a);
        }

        // A bone as written, before its parent is known to exist (a class: generic collections of it share
        // precompiled code, where a tuple holding a JsonElement would be compiled at run time).
        private sealed record RawBone(string Name, string? Parent, JsonElement E, string Where);

        /// <summary>
        /// Works in steps: gather the bones with their names, check the parents, sort parents
        /// first, then build. Gathering comes first so that a bone may name a parent that is
        /// written after it in the file.
        /// </summary>
        private void ReadBones(JsonElement.ArrayEnumerator list)
        {
            var raw = new List<RawBone>();
            int i = 0;
            foreach (var e in list)
            {
                string where = $"bones[{i++}]";
                Obj(e, where);
                string n = Str(e, "name", where) ?? throw Fail(where, "a bone needs a name");
                where += $" '{n}'";
                // Names must be unique here, as the ToDictionary call below would throw an
                // ArgumentException on a repeat.
                if (raw.Any(r => r.Name == n)) throw Fail(where, "a bone of this name exists already");
                raw.Add(new RawBone(n, Str(e, "parent", where), e, where));
            }
            if (raw.Count == 0) throw Fail("bones", "a skeleton needs at least one bone");
            if (raw.Count > MaxBones) throw Fail("bones", $"more than {MaxBones} bones");
            var byName = raw.ToDictionary(r => r.Name, StringComparer.Ordinal);
            foreach (var r in raw)
            {
                if (r.Parent is null) continue;
                if (!byName.ContainsKey(r.Parent)) throw Fail(r.Where, $"parent '{r.Parent}' does not exist");
                // Walks up from the bone and remembers the names met, its own included. With a
                // under b and b under a, the walk from a adds b, then meets a again and fails. The
                // sort below relies on this, since a cycle would never find a placed parent and
                // the loop would not end.
                var seen = new HashSet<string>(StringComparer.Ordinal) { r.Name };
                for (string? p = r.Parent; p is not null; p = byName[p].Parent)
                    if (!seen.Add(p)) throw Fail(r.Where, $"its parent chain forms a cycle through '{p}'");
            }
            // Parents before children, keeping the authored order otherwise.
            var ordered = new List<RawBone>();
            var placed = new HashSet<string>(StringComparer.Ordinal);
            // Sweeps the list until all bones are placed, taking those whose parent already is.
            // For hand (under arm), arm (under root), root: the first sweep places root, the
            // second arm, the third hand. A file that already lists parents first is done in one
            // sweep with its order unchanged.
            while (ordered.Count < raw.Count)
                foreach (var r in raw)
                    if (!placed.Contains(r.Name) && (r.Parent is null || placed.Contains(r.Parent)))
                    {
                        ordered.Add(r);
                        placed.Add(r.Name);
                    }
            _bones = new BoneData[ordered.Count];
            for (int k = 0; k < ordered.Count; k++)
            {
                var r = ordered[k];
                string n = r.Name, where = r.Where;
                string? parent = r.Parent;
                var e = r.E;
                // The parent is found because it was built in an earlier round. Positions and
                // length take the file's scale; angles, shears and scale factors don't. Index is
                // the place after sorting, which can differ from the place in the file.
                var bd = new BoneData
                {
                    Name = n,
                    Index = k,
                    Parent = parent is null ? null : _boneByName[parent],
                    X = Num(e, "x", 0, where) * _scale,
                    Y = Num(e, "y", 0, where) * _scale,
                    Rotation = Num(e, "rotation", 0, where),
                    ScaleX = Num(e, "scaleX", 1, where),
                    ScaleY = Num(e, "scaleY", 1, where),
                    ShearX = Num(e, "shearX", 0, where),
                    ShearY = Num(e, "shearY", 0, where),
                    Length = Num(e, "length", 0, where) * _scale,
                };
                _bones[k] = bd;
                _boneByName[n] = bd;
            }
        }

        /// <summary>
        /// Runs after ReadBones, whose lookup it uses. The order of the file becomes the slot index
        /// and the setup draw order.
        /// </summary>
        private void ReadSlots(JsonElement.ArrayEnumerator list)
        {
            var slots = new List<SlotData>();
            int i = 0;
            foreach (var e in list)
            {
                string where = $"slots[{i++}]";
                Obj(e, where);
                string n = Str(e, "name", where) ?? throw Fail(where, "a slot needs a name");
                where += $" '{n}'";
                if (_slotByName.ContainsKey(n)) throw Fail(where, "a slot of this name exists already");
                string bone = Str(e, "bone", where) ?? throw Fail(where, "a slot needs a bone");
                if (!_boneByName.TryGetValue(bone, out var bd)) throw Fail(where, $"bone '{bone}' does not exist");
                // slots.Count before the Add is the index this slot will have. The attachment name
                // is only stored, as the skins that could confirm it are read later; Read checks
                // it then.
                var sd = new SlotData { Name = n, Index = slots.Count, Bone = bd, Color = ColorOf(e, "color", where), Attachment = Str(e, "attachment", where) };
                slots.Add(sd);
                _slotByName[n] = sd;
                if (slots.Count > MaxSlots) throw Fail("slots", $"more than {MaxSlots} slots");
            }
            _slots = slots.ToArray();
        }

        private void ReadSkin(Skin skin, JsonElement e, string where)
        {
            Obj(e, where);
            foreach (var slotProp in e.EnumerateObject())
            {
                string sw = where + "." + slotProp.Name;
                if (!_slotByName.TryGetValue(slotProp.Name, out var slot)) throw Fail(sw, $"slot '{slotProp.Name}' does not exist");
                Obj(slotProp.Value, sw);
                // The key is the name the attachment is found by in the skin, and also the name of
                // its atlas part unless "part" says otherwise.
                foreach (var att in slotProp.Value.EnumerateObject())
                    skin.Set(slot.Index, att.Name, ReadAttachment(att.Name, att.Value, sw + "." + att.Name));
            }
        }

        /// <summary>
        /// The first atlas that has the part wins, so with the same name in two atlases the order
        /// in "skeleton.atlas" decides.
        /// </summary>
        private AtlasPart FindPart(string part, string where)
        {
            foreach (var a in _atlases)
                if (a.FindPart(part) is { } p) return p;
            throw Fail(where, _atlases.Count == 0 ? $"part '{part}' needs an atlas (skeleton.atlas)" : $"part '{part}' is in none of the atlases");
        }

        /// <summary>
        /// Builds one attachment by its type. Regions and meshes need an atlas part; a bounding box
        /// is only points and works without an atlas.
        /// </summary>
        private Attachment ReadAttachment(string name, JsonElement e, string where)
        {
            Obj(e, where);
            string type = Str(e, "type", where) ?? "region";
            switch (type)
            {
                case "region":
                {
                    var part = FindPart(Str(e, "part", where) ?? name, where);
                    // The size defaults to the part's pixels and is scaled below: a part 200
                    // pixels wide at scale 0.01 becomes 2 units wide. Zero is allowed, negative is
                    // not.
                    float w = Num(e, "width", part.Width, where), h = Num(e, "height", part.Height, where);
                    if (w < 0 || h < 0) throw Fail(where, "width and height must not be negative");
                    return new RegionAttachment(name, part, Num(e, "x", 0, where) * _scale, Num(e, "y", 0, where) * _scale,
                        Num(e, "rotation", 0, where), Num(e, "scaleX", 1, where), Num(e, "scaleY", 1, where), w * _scale, h * _scale, ColorOf(e, "color", where));
                }
                case "mesh":
                {
                    var part = FindPart(Str(e, "part", where) ?? name, where);
                    var uv = Floats(e, "uvs", where);
                    // Six numbers are three vertices, the fewest that make a triangle. The number
                    // of pairs sets the vertex count for the rest of the mesh.
                    if (uv.Length < 6 || uv.Length % 2 != 0) throw Fail(where, "uvs needs at least three (u, v) pairs");
                    var uvs = new Vector2[uv.Length / 2];
                    for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(uv[i * 2], uv[i * 2 + 1]);
                    var tri = Floats(e, "triangles", where);
                    if (tri.Length == 0 || tri.Length % 3 != 0) throw Fail(where, "triangles needs a multiple of three indices");
                    var triangles = new int[tri.Length];
                    for (int i = 0; i < tri.Length; i++)
                    {
                        // The indices arrive as floats, so 1.5 must be refused before the cast
                        // would cut it to 1. The upper limit is the number of uv pairs.
                        if (tri[i] != MathF.Floor(tri[i]) || tri[i] < 0 || tri[i] >= uvs.Length) throw Fail(where, $"triangle index {tri[i]} is not a vertex");
                        triangles[i] = (int)tri[i];
                    }
                    var v = Floats(e, "vertices", where);
                    if (!Bool(e, "weighted", where))
                    {
                        // Positions and uvs are matched by index, so both lists must be equally
                        // long.
                        if (v.Length != uv.Length) throw Fail(where, "vertices needs one (x, y) pair per uv pair");
                        var pos = new Vector2[uvs.Length];
                        for (int i = 0; i < pos.Length; i++) pos[i] = new Vector2(v[i * 2], v[i * 2 + 1]) * _scale;
                        // The three nulls are the weight arrays. A mesh is given either plain
                        // positions or weights, and the weighted call below passes null for the
                        // positions instead.
                        return new MeshAttachment(name, part, uvs, triangles, pos, null, null, null, ColorOf(e, "color", where));
                    }
                    // Vertex i owns the influences from start[i] up to, but not including, start[i
                    // + 1]; the extra entry closes the last vertex. Bone counts 2, 1, 3 give 0, 2,
                    // 3, 6.
                    var start = new int[uvs.Length + 1];
                    var bones = new List<int>();
                    var inf = new List<Vector3>();
                    // Reading position in the flat list, where vertices differ in length: 1 number
                    // for the count, then 4 for each bone. 2, 0, 10, 0, 0.5, 3, -5, 2, 0.5 is one
                    // vertex on bones 0 and 3 and moves k by 9.
                    int k = 0;
                    for (int vi = 0; vi < uvs.Length; vi++)
                    {
                        start[vi] = bones.Count;
                        if (k >= v.Length) throw Fail(where, $"weighted vertices end before vertex {vi}");
                        int count = (int)v[k++];
                        // Count is held to 1..8 before it is multiplied, and the last test makes
                        // sure that all its groups of four are in the list before they are read.
                        if (count < 1 || count > 8 || k + count * 4 > v.Length) throw Fail(where, $"vertex {vi} has a bad bone count");
                        for (int c = 0; c < count; c++)
                        {
                            // An index into _bones, that is after the parents-first sort. It
                            // equals the place in the file when the file lists parents before
                            // children.
                            int b = (int)v[k];
                            // The comparison with the cast value refuses fractions, and the
                            // unsigned one refuses negative and too large indexes together.
                            if (v[k] != b || (uint)b >= (uint)_bones.Length) throw Fail(where, $"vertex {vi} names bone {v[k]}, which does not exist");
                            bones.Add(b);
                            // X and Y are the position relative to that bone and take the scale; Z
                            // carries the weight as written.
                            inf.Add(new Vector3(v[k + 1] * _scale, v[k + 2] * _scale, v[k + 3]));
                            k += 4;
                        }
                    }
                    start[uvs.Length] = bones.Count;
                    // Numbers left over mean that the counts and the uv pairs don't describe the
                    // same vertices.
                    if (k != v.Length) throw Fail(where, "weighted vertices has values left over");
                    return new MeshAttachment(name, part, uvs, triangles, null, start, bones.ToArray(), inf.ToArray(), ColorOf(e, "color", where));
                }
                case "boundingbox":
                {
                    var v = Floats(e, "vertices", where);
                    if (v.Length < 6 || v.Length % 2 != 0) throw Fail(where, "a bounding box needs at least three (x, y) pairs");
                    var pts = new Vector2[v.Length / 2];
                    for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(v[i * 2], v[i * 2 + 1]) * _scale;
                    return new BoundingBoxAttachment(name, pts);
                }
                default:
                    throw Fail(where, $"attachment type '{type}' is none of region, mesh, boundingbox");
            }
        }

        /// <summary>
        /// Gathers the timelines for bones, slots, draw order and events into one list. All
        /// sections are optional, and an animation with none of them gets an empty list and
        /// duration 0.
        /// </summary>
        private SkeletonClip ReadAnimation(string name, JsonElement e, Skin defaultSkin, Dictionary<string, Skin> skins)
        {
            string where = "animations." + name;
            Obj(e, where);
            var timelines = new List<Timeline>();
            float duration = 0;
            if (e.TryGetProperty("bones", out var bones))
            {
                Obj(bones, where + ".bones");
                foreach (var bp in bones.EnumerateObject())
                {
                    string bw = $"{where}.bones.{bp.Name}";
                    if (!_boneByName.TryGetValue(bp.Name, out var bone)) throw Fail(bw, $"bone '{bp.Name}' does not exist");
                    Obj(bp.Value, bw);
                    foreach (var tp in bp.Value.EnumerateObject())
                    {
                        string tw = bw + "." + tp.Name;
                        // Each arm gives Curve the number of values per key, a reader for one key
                        // and a constructor. Translations take the file's scale, while angles and
                        // scale factors don't. A missing scale axis counts as 1, the other missing
                        // values as 0.
                        Timeline t = tp.Name switch
                        {
                            "rotate" => Curve(tp.Value, tw, 1, (k, v) => v[0] = Num(k, "angle", 0, tw), (tm, v, kd, bz) => new RotateTimeline(bone.Index, tm, v, kd, bz)),
                            "translate" => Curve(tp.Value, tw, 2, (k, v) => { v[0] = Num(k, "x", 0, tw) * _scale; v[1] = Num(k, "y", 0, tw) * _scale; },
                                (tm, v, kd, bz) => new TranslateTimeline(bone.Index, tm, v, kd, bz)),
                            "scale" => Curve(tp.Value, tw, 2, (k, v) => { v[0] = Num(k, "x", 1, tw); v[1] = Num(k, "y", 1, tw); },
                                (tm, v, kd, bz) => new ScaleTimeline(bone.Index, tm, v, kd, bz)),
                            _ => throw Fail(tw, $"bone timeline '{tp.Name}' is none of rotate, translate, scale"),
                        };
                        timelines.Add(t);
                        // The clip lasts as long as its longest timeline.
                        duration = MathF.Max(duration, t.Duration);
                    }
                }
            }
            if (e.TryGetProperty("slots", out var slots))
            {
                Obj(slots, where + ".slots");
                foreach (var sp in slots.EnumerateObject())
                {
                    string sw = $"{where}.slots.{sp.Name}";
                    if (!_slotByName.TryGetValue(sp.Name, out var slot)) throw Fail(sw, $"slot '{sp.Name}' does not exist");
                    Obj(sp.Value, sw);
                    foreach (var tp in sp.Value.EnumerateObject())
                    {
                        string tw = sw + "." + tp.Name;
                        Timeline t;
                        // A colour key is four floats, r, g, b, a, so it goes through Curve like
                        // the bone timelines. Attachment names can't be blended, so that branch
                        // reads its keys directly and ignores "curve".
                        if (tp.Name == "color")
                            t = Curve(tp.Value, tw, 4, (k, v) => { var c = ColorOf(k, "color", tw); v[0] = c.R; v[1] = c.G; v[2] = c.B; v[3] = c.A; },
                                (tm, v, kd, bz) => new ColorTimeline(slot.Index, tm, v, kd, bz));
                        else if (tp.Name == "attachment")
                        {
                            var keys = Keys(tp.Value, tw, out var times);
                            var names = new string?[keys.Length];
                            for (int i = 0; i < keys.Length; i++)
                            {
                                names[i] = Str(keys[i], "name", tw);
                                // A missing or null name stays null and skips this check. A given
                                // name must exist for this slot in at least one skin, the default
                                // or another.
                                if (names[i] is { } an && defaultSkin.Get(slot.Index, an) is null && !skins.Values.Any(s => s.Get(slot.Index, an) is not null))
                                    throw Fail(tw, $"attachment '{an}' of slot '{slot.Name}' is in no skin");
                            }
                            t = new AttachmentTimeline(slot.Index, times, names);
                        }
                        else throw Fail(tw, $"slot timeline '{tp.Name}' is neither attachment nor color");
                        timelines.Add(t);
                        duration = MathF.Max(duration, t.Duration);
                    }
                }
            }
            if (e.TryGetProperty("drawOrder", out var dor))
            {
                string dw = where + ".drawOrder";
                var keys = Keys(dor, dw, out var times);
                var orders = new int[]?[keys.Length];
                for (int i = 0; i < keys.Length; i++)
                {
                    // The entry stays null, which stands for the setup order.
                    if (!keys[i].TryGetProperty("order", out var o) || o.ValueKind == JsonValueKind.Null) continue;
                    if (o.ValueKind != JsonValueKind.Array) throw Fail(dw, "order is a list of slot names");
                    var order = new List<int>();
                    foreach (var s in o.EnumerateArray())
                    {
                        string sn = s.ValueKind == JsonValueKind.String ? s.GetString()! : throw Fail(dw, "order is a list of slot names");
                        if (!_slotByName.TryGetValue(sn, out var sd)) throw Fail(dw, $"slot '{sn}' does not exist");
                        if (order.Contains(sd.Index)) throw Fail(dw, $"slot '{sn}' is listed twice");
                        order.Add(sd.Index);
                    }
                    // The names are known and not repeated by now, so an equal count proves that
                    // the order holds each slot exactly once. With slots a, b, c, the list c, a is
                    // refused for having 2 of 3.
                    if (order.Count != _slots.Length) throw Fail(dw, $"an order lists every slot once ({_slots.Length}), not {order.Count}");
                    orders[i] = order.ToArray();
                }
                var t = new DrawOrderTimeline(times, orders);
                timelines.Add(t);
                duration = MathF.Max(duration, t.Duration);
            }
            if (e.TryGetProperty("events", out var evs))
            {
                string ew = where + ".events";
                var keys = Keys(evs, ew, out var times);
                var list = new SkeletonEvent[keys.Length];
                for (int i = 0; i < keys.Length; i++)
                {
                    string en = Str(keys[i], "name", ew) ?? throw Fail(ew, "an event key needs a name");
                    if (!_events.TryGetValue(en, out var ed)) throw Fail(ew, $"event '{en}' is not declared under \"events\"");
                    // Values the key leaves out, or sets to null, come from the event's
                    // declaration. With a declared int of 5, a key without "int" carries 5 and a
                    // key with 0 carries 0.
                    list[i] = new SkeletonEvent(ed, times[i], (int)Num(keys[i], "int", ed.Int, ew), Num(keys[i], "float", ed.Float, ew), Str(keys[i], "string", ew) ?? ed.String);
                }
                var t = new EventTimeline(times, list);
                timelines.Add(t);
                duration = MathF.Max(duration, t.Duration);
            }
            // The list order is bones, slots, draw order, events, whatever the order of these
            // sections in the file.
            return new SkeletonClip(name, timelines.ToArray(), duration);
        }

        /// <summary>
        /// Writes one key's numbers into its own slice of the value array. The slice is stride
        /// long, so only indexes 0 to stride - 1 may be set.
        /// </summary>
        private delegate void KeyValues(JsonElement key, Span<float> values);

        /// <summary>
        /// Reads a timeline that can be interpolated into flat arrays and lets make build the type.
        /// Key i has its values from i * stride on: with stride 2, key 3 uses 6 and 7. The curve
        /// stored with a key shapes the stretch from it to the next key.
        /// </summary>
        private T Curve<T>(JsonElement e, string where, int stride, KeyValues read, Func<float[], float[], CurveKind[], float[], T> make)
        {
            var keys = Keys(e, where, out var times);
            var values = new float[keys.Length * stride];
            var kinds = new CurveKind[keys.Length];
            // Four numbers for each key, even for linear and stepped ones, where they stay 0; this
            // keeps i * 4 valid as the place of key i.
            var bez = new float[keys.Length * 4];
            for (int i = 0; i < keys.Length; i++)
            {
                read(keys[i], values.AsSpan(i * stride, stride));
                // Leaves the kind at its zero value, which is Linear.
                if (!keys[i].TryGetProperty("curve", out var c) || c.ValueKind == JsonValueKind.Null) continue;
                if (c.ValueKind == JsonValueKind.String)
                {
                    kinds[i] = c.GetString() switch
                    {
                        "linear" => CurveKind.Linear,
                        "stepped" => CurveKind.Stepped,
                        var s => throw Fail(where, $"curve '{s}' is none of linear, stepped, [x1, y1, x2, y2]"),
                    };
                    continue;
                }
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4) throw Fail(where, "a bezier curve is [x1, y1, x2, y2]");
                int j = 0;
                foreach (var n in c.EnumerateArray()) bez[i * 4 + j++] = Finite(n, where + ".curve");
                // With both x values in 0..1 the curve's time never runs backwards, which the
                // solver in Curves.Bezier depends on. The y values are not limited, so a curve may
                // overshoot.
                if (bez[i * 4] is < 0 or > 1 || bez[i * 4 + 2] is < 0 or > 1) throw Fail(where, "bezier x values lie in 0..1");
                kinds[i] = CurveKind.Bezier;
            }
            return make(times, values, kinds, bez);
        }

        /// <summary>
        /// Copies the keys into an array, so callers can index them alongside their times, and
        /// refuses an empty list. Times must not fall from one key to the next.
        /// </summary>
        private JsonElement[] Keys(JsonElement e, string where, out float[] times)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(where, "keys are a list");
            var keys = new JsonElement[e.GetArrayLength()];
            int n = 0;
            foreach (var k in e.EnumerateArray())
            {
                Obj(k, where);
                keys[n++] = k;
            }
            if (keys.Length == 0) throw Fail(where, "a timeline needs at least one key");
            if (keys.Length > MaxKeys) throw Fail(where, $"more than {MaxKeys} keys");
            times = new float[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                // A missing time counts as 0, which fits the first key; after a key with a later
                // time it fails the order check below.
                times[i] = Num(keys[i], "time", 0, where);
                if (times[i] < 0) throw Fail(where, $"key {i} has a negative time");
                // Equal times are allowed, so two keys at 0.5 s pass, while 0.5 followed by 0.4
                // doesn't.
                if (i > 0 && times[i] < times[i - 1]) throw Fail(where, $"key {i} at {times[i]} s comes before key {i - 1} at {times[i - 1]} s (keys out of order)");
            }
            return keys;
        }

        /// <summary>
        /// Called before properties are looked up or enumerated, because JsonElement throws an
        /// InvalidOperationException for that on other kinds, without naming the place.
        /// </summary>
        private void Obj(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
        }

        /// <summary>
        /// An optional list that is absent gives a default enumerator, over which foreach runs zero
        /// times. A list that is present but null is refused.
        /// </summary>
        private JsonElement.ArrayEnumerator Arr(JsonElement e, string prop, string where, bool required)
        {
            if (!e.TryGetProperty(prop, out var a))
                return required ? throw Fail(where, $"\"{prop}\" is missing") : default;
            if (a.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{prop}\" must be a list");
            return a.EnumerateArray();
        }

        /// <summary>
        /// Absent and null both give the default, which is used as it is; callers that scale do so
        /// on the result.
        /// </summary>
        private float Num(JsonElement e, string prop, float def, string where)
        {
            if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return def;
            return Finite(v, where, prop);
        }

        // The place of a fault is "where.prop" (where alone without prop), put together only for the message.
        private float Finite(JsonElement v, string where, string? prop = null)
        {
            // Numbers written as strings, such as "1.5", are refused too.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw Fail(Place(where, prop), $"{v.GetRawText()} is not a number");
            float f = (float)d;
            // Tested after the cast to float, because 1e39 is a finite double but becomes infinity
            // as a float.
            if (!float.IsFinite(f)) throw Fail(Place(where, prop), $"{v.GetRawText()} is not a finite number");
            return f;
        }

        private static string Place(string where, string? prop) => prop is null ? where : where + "." + prop;

        /// <summary>
        /// Has no default: an absent or null list is a fault here, unlike with Num and Str.
        /// </summary>
        private float[] Floats(JsonElement e, string prop, string where)
        {
            if (!e.TryGetProperty(prop, out var a) || a.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{prop}\" must be a list of numbers");
            var r = new float[a.GetArrayLength()];
            int i = 0;
            foreach (var n in a.EnumerateArray()) r[i++] = Finite(n, where, prop);
            return r;
        }

        /// <summary>
        /// Only true and false count; 0, 1 or "true" is refused, while absent or null means false.
        /// </summary>
        private bool Bool(JsonElement e, string prop, string where)
        {
            if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(where, $"\"{prop}\" must be true or false"),
            };
        }

        /// <summary>
        /// Absent and null both come back as null, so the caller decides whether that is a fault,
        /// as with a bone's name, or a default.
        /// </summary>
        private string? Str(JsonElement e, string prop, string where)
        {
            if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(where, $"\"{prop}\" must be a string");
        }

        private Color ColorOf(JsonElement e, string prop, string where)
        {
            string? s = Str(e, prop, where);
            if (s is null) return Color.White;
            // The length is tested apart from the parse, because a shorter hex number such as FFF
            // would parse as well.
            if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                throw Fail(where, $"colour '{s}' is not RRGGBB or RRGGBBAA hex");
            // Moves the three colours up one byte and adds full alpha, so both forms unpack alike:
            // FF8000 becomes FF8000FF, which gives 1, 0.502, 0, 1.
            if (s.Length == 6) v = (v << 8) | 0xff;
            return new Color((v >> 24) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        }
    }
}
