/*
 * Measures skeletal animation through the engine and through a hand-written loop over flat arrays,
 * both fed from one generated skeleton. Setup parses that skeleton once, gives each figure its own
 * player, pose and mesh, and copies the bone values into the arrays that FlatArrays reads.
 * Figures200 runs the four engine stages in order, and the Part benchmarks time one stage each on
 * whatever state Setup and earlier calls left in the shared objects. LoadHero is separate: it
 * reads a bundle that Setup writes to a temp folder and Cleanup deletes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.ContentBuilder.Skeletons;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;
using VyxShell.Engine.Skeleton;

namespace VyxShell.Bench;

/// <summary>
/// 200 figures of 30 bones and 30 region attachments, each animated by a rotate timeline per bone
/// (bezier segments) and translations on a third of them: one frame = per figure the player's update,
/// the pose, the world transforms and the mesh build. The limit (baseline) is a plain loop over flat
/// arrays that does the same per frame: one key-pair lerp per bone, the local matrix (sin/cos) times
/// the parent's, and four vertex transforms with UVs and colours per attachment. MemoryDiagnoser shows
/// the bytes allocated per frame of 200 figures (steady animation: 0). <see cref="LoadHero"/> opens a
/// bundle holding the Ember skeleton and its packed atlas and loads it (JSON check + PNG decode).
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*SkeletonBench*' --job short
/// </summary>
[MemoryDiagnoser]
public class SkeletonBench
{
    /// <summary>
    /// Bones is also the slot and attachment count, since the generated skeleton puts one slot on
    /// each bone; the flat loop relies on this when it uses a slot index as a bone index.
    /// </summary>
    private const int Figures = 200, Bones = 30;

    private SkeletonPose[] _poses = null!;
    private AnimationPlayer[] _players = null!;
    private SkeletonMesh[] _meshes = null!;

    // flat arrays of the limit
    private int[] _parent = null!;
    /// <summary>
    /// Key angles are in degrees, and _x and _y are offsets in the parent bone's space.
    /// </summary>
    private float[] _keyA = null!, _keyB = null!, _x = null!, _y = null!;
    /// <summary>
    /// The six floats are a, b, c, d, tx, ty, applied as x' = a*x + b*y + tx and y' = c*x + d*y +
    /// ty.
    /// </summary>
    private float[] _world = null!; // 6 per bone per figure
    private Vector2[] _corners = null!; // 4 per attachment
    private Vector2[] _outPos = null!, _outUv = null!;
    private Color32[] _outColor = null!;
    private float _t;

    private string _bundleFile = "";
    private string _skeletonPath = "";

    /// <summary>
    /// The fixed seed gives the same skeleton on each run. The random calls share one sequence, so
    /// adding or reordering one changes the values drawn after it.
    /// </summary>
    public static string SyntheticSkeleton()
    {
        var rnd = new Random(3);
        var sb = new StringBuilder();
        sb.Append("{ \"skeleton\": { \"atlas\": \"bench.atlas\" }, \"bones\": [ { \"name\": \"b0\" }");
        // rnd.Next(i) yields 0 to i - 1, so a parent is listed before its children; b1 can only
        // hang from b0. FlatArrays needs this order.
        for (int i = 1; i < Bones; i++)
            sb.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{i}\", \"parent\": \"b{rnd.Next(i)}\", \"x\": {rnd.Next(5, 30)}, \"y\": {rnd.Next(-10, 10)}, \"rotation\": {rnd.Next(-40, 40)} }}");
        sb.Append("], \"slots\": [");
        // Eight part names are shared by 30 slots, so s0, s8, s16 and s24 show p0. The skin below
        // must use the same i % 8, or a slot would name an attachment it lacks.
        for (int i = 0; i < Bones; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"p{i % 8}\" }}");
        sb.Append("], \"skins\": { \"default\": {");
        for (int i = 0; i < Bones; i++) sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}\"s{i}\": {{ \"p{i % 8}\": {{ \"x\": 4, \"y\": 2, \"rotation\": 10, \"width\": 12, \"height\": 20 }} }}");
        sb.Append("} }, \"animations\": { \"run\": { \"bones\": {");
        for (int i = 0; i < Bones; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0, \"curve\": [0.42, 0, 0.58, 1] }}, {{ \"time\": 0.5, \"angle\": {rnd.Next(-30, 30)}, \"curve\": [0.42, 0, 0.58, 1] }}, {{ \"time\": 1, \"angle\": 0 }} ]");
            // Bones 0, 3, up to 27 match, which makes 10 of the 30.
            if (i % 3 == 0) sb.Append(", \"translate\": [ { \"time\": 0, \"x\": 0 }, { \"time\": 0.5, \"x\": 3, \"y\": 2 }, { \"time\": 1, \"x\": 0 } ]");
            sb.Append(" }");
        }
        sb.Append("} } } }");
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        var pages = new Texture2D(64, 64);
        // Eight 8-pixel parts sit side by side and fill the 64-pixel page width: p0 starts at 0
        // and p7 at 56.
        var parts = Enumerable.Range(0, 8).Select(i => new SkeletonAtlas.PartSource("p" + i, 0, i * 8, 0, 8, 8)).ToList();
        var atlas = SkeletonAtlas.Decode(SkeletonAtlas.Encode([new SkeletonAtlas.PageSource("p", pages.EncodeToPng(), 64, 64)], parts), "bench.atlas");
        // The resolver ignores the name it is asked for and hands back the atlas built above.
        var data = SkeletonJson.Read(Encoding.UTF8.GetBytes(SyntheticSkeleton()), "bench", _ => atlas);
        _poses = new SkeletonPose[Figures];
        _players = new AnimationPlayer[Figures];
        _meshes = new SkeletonMesh[Figures];
        for (int f = 0; f < Figures; f++)
        {
            _poses[f] = new SkeletonPose(data);
            _players[f] = new AnimationPlayer(data);
            _players[f].SetAnimation(0, "run", true);
            // Staggers the figures across the one-second loop, from 0 s for the first to 0.995 s
            // for the last, so they don't all sample the same moment.
            _players[f].Update(f * 0.005f);
            _meshes[f] = new SkeletonMesh();
        }

        // A root bone gets -1, which FlatArrays tests for with p < 0.
        _parent = data.Bones.Select(b => b.Parent?.Index ?? -1).ToArray();
        _x = data.Bones.Select(b => b.X).ToArray();
        _y = data.Bones.Select(b => b.Y).ToArray();
        _keyA = data.Bones.Select(b => b.Rotation).ToArray();
        // The swing grows with the bone index: bone 0 stays still and bone 29 turns by 29 degrees.
        _keyB = data.Bones.Select((b, i) => b.Rotation + i % 30).ToArray();
        _world = new float[Figures * Bones * 6];
        _corners = new Vector2[Bones * 4];
        // Corners are half of the 12 x 20 attachment size: indices 0 to 3 give (-6, -10), (6,
        // -10), (-6, 10) and (6, 10).
        for (int i = 0; i < _corners.Length; i++) _corners[i] = new Vector2(i % 2 == 0 ? -6 : 6, i % 4 < 2 ? -10 : 10);
        _outPos = new Vector2[Figures * Bones * 4];
        _outUv = new Vector2[Figures * Bones * 4];
        _outColor = new Color32[Figures * Bones * 4];
        // Sixty frames of 1/60 s play about one full loop before measuring, and leave each pose
        // and mesh filled for the Part benchmarks.
        for (int i = 0; i < 60; i++) Figures200();

        // one hero in a bundle, as the content builder writes it
        string dir = Directory.CreateTempSubdirectory("vyx-skel-bench-").FullName;
        string root = FindRepo();
        string src = Path.Combine(root, "content", "Assets", "PatchResources", "Char", "Ember", "Ember.skel.json");
        _skeletonPath = "assets/patchresources/char/ember/ember.skel.json";
        var writer = new BundleWriter("assets/patchresource/char_ab");
        SkeletonSource.AddTo(writer, _skeletonPath, src);
        _bundleFile = Path.Combine(dir, "char_ab");
        writer.Write(_bundleFile);
    }

    /// <summary>
    /// Walks up from the program folder first, then from the working directory, and returns the
    /// nearest ancestor holding the solution file. If neither walk finds it, the exception fails
    /// Setup, and with it whichever benchmark was starting.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            // The bundle's parent is the temp folder made in Setup, so the whole folder goes; an
            // IOException here is ignored rather than failing a finished run.
            Directory.Delete(Path.GetDirectoryName(_bundleFile)!, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void FlatArrays()
    {
        _t = (_t + 1 / 60f) % 1f;
        // A triangle wave: _t of 0.25 gives 0.5, 0.5 gives 1 and 0.75 gives 0.5, so the angle
        // swings out and back without a jump at the wrap.
        float k = _t < 0.5f ? _t * 2 : 2 - _t * 2;
        const float deg = MathF.PI / 180f;
        var w = _world;
        for (int f = 0; f < Figures; f++)
        {
            int wb = f * Bones * 6;
            for (int b = 0; b < Bones; b++)
            {
                float r = (_keyA[b] + (_keyB[b] - _keyA[b]) * k) * deg;
                float la = MathF.Cos(r), lc = MathF.Sin(r), lb = -lc, ld = la;
                int o = wb + b * 6, p = _parent[b];
                if (p < 0)
                {
                    w[o] = la; w[o + 1] = lb; w[o + 2] = lc; w[o + 3] = ld; w[o + 4] = _x[b]; w[o + 5] = _y[b];
                    continue;
                }
                // The parent's six floats were already written in this pass because its index is
                // lower; a parent placed later would supply the previous frame's matrix.
                int q = wb + p * 6;
                float pa = w[q], pb = w[q + 1], pc = w[q + 2], pd = w[q + 3];
                w[o + 4] = pa * _x[b] + pb * _y[b] + w[q + 4];
                w[o + 5] = pc * _x[b] + pd * _y[b] + w[q + 5];
                w[o] = pa * la + pb * lc;
                w[o + 1] = pa * lb + pb * ld;
                w[o + 2] = pc * la + pd * lc;
                w[o + 3] = pc * lb + pd * ld;
            }
            int vb = f * Bones * 4;
            for (int s = 0; s < Bones; s++)
            {
                int o = wb + s * 6;
                for (int c = 0; c < 4; c++)
                {
                    var v = _corners[s * 4 + c];
                    int i = vb + s * 4 + c;
                    _outPos[i] = new Vector2(w[o] * v.X + w[o + 1] * v.Y + w[o + 4], w[o + 2] * v.X + w[o + 3] * v.Y + w[o + 5]);
                    _outUv[i] = new Vector2(c == 1 || c == 2 ? 1 : 0, c >= 2 ? 1 : 0);
                    _outColor[i] = new Color32(255, 255, 255, 255);
                }
            }
        }
    }

    [Benchmark]
    public void Figures200()
    {
        for (int f = 0; f < Figures; f++)
        {
            var player = _players[f];
            var pose = _poses[f];
            // Each stage consumes the one before it: time advances, the pose takes the sampled
            // values, world transforms follow from the pose, and the mesh is built from those.
            player.Update(1 / 60f);
            player.Apply(pose);
            pose.UpdateWorldTransform();
            _meshes[f].Build(pose, Color.White);
        }
    }

    [Benchmark]
    public void PartUpdate() { for (int f = 0; f < Figures; f++) _players[f].Update(1 / 60f); }

    /// <summary>
    /// Time does not advance here, so each call applies the same animation moment again.
    /// </summary>
    [Benchmark]
    public void PartApply() { for (int f = 0; f < Figures; f++) _players[f].Apply(_poses[f]); }

    [Benchmark]
    public void PartWorld() { for (int f = 0; f < Figures; f++) _poses[f].UpdateWorldTransform(); }

    [Benchmark]
    public void PartMesh() { for (int f = 0; f < Figures; f++) _meshes[f].Build(_poses[f], Color.White); }

    /// <summary>
    /// Opens, loads and unloads on each call, so opening the bundle is part of the measured time.
    /// Returning the data lets BenchmarkDotNet consume the result, which keeps the load from being
    /// optimised away.
    /// </summary>
    [Benchmark]
    public SkeletonData? LoadHero()
    {
        var bundle = AssetBundle.LoadFromFile(_bundleFile)!;
        var data = bundle.LoadAsset<SkeletonData>(_skeletonPath);
        bundle.Unload(true);
        return data;
    }
}
