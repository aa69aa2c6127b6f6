using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Resource;
using GameBase;
using VyxShell.Engine;

namespace VyxShell.Bench;

/// <summary>
/// 500 steady particle systems with 40 live particles each (20 000 in all: world-space, gravity,
/// size and colour over lifetime), one frame of simulation and quad building through the renderer
/// pass on the headless backend (vertices not recorded), against the limit: one plain loop over a
/// struct array of 20 000 particles doing the same integration, curve lookups and quad writes.
/// The frame must allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const int Systems = 500;
    private const int PerSystem = 40;
    private const float Dt = 1f / 60f;

    private World _world = null!;
    private RenderSystem _render = null!;

    private struct Plain
    {
        public Vector3 Position, Velocity;
        public float Life, StartLife, Size;
        public Color StartColor;
    }

    private Plain[] _plain = null!;
    private RenderVertex[] _quads = null!;
    private int[] _indices = null!;
    private readonly ParticleCurve _size = ParticleCurve.Line(0, 1, 1, 0.2f);
    private readonly ParticleGradient _color = new(new GradientKey(0, Color.White), new GradientKey(1, new Color(1, 0.5f, 0.2f, 0)));

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var backend = new HeadlessBackend(1334, 750) { RecordVertices = false };
        _render = RenderSystem.Attach(_world, backend);
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3.75f;
        var tex = new Texture2D(16, 16) { Name = "glow" };
        tex.Pixels.Fill(new Color32(255, 255, 255, 255));
        for (int i = 0; i < Systems; i++)
        {
            var o = new SceneObject("fx" + i);
            o.Transform.Position = new Vector3(i % 25 * 0.5f - 6, i / 25 * 0.35f - 3.5f, 0);
            var ps = o.AddComponent<ParticleSystem>();
            ps.RandomSeed = (uint)i + 1;
            ps.Main.StartLifetime = new ParticleCurve(1f);
            ps.Main.StartSpeed = ParticleCurve.Between(0.5f, 1.5f);
            ps.Main.StartSize = ParticleCurve.Between(0.05f, 0.15f);
            ps.Main.GravityModifier = new ParticleCurve(0.1f);
            ps.Main.SimulationSpace = SimulationSpace.World;
            ps.Main.MaxParticles = PerSystem;
            ps.Main.Prewarm = true;
            ps.Emission.RateOverTime = new ParticleCurve(PerSystem * 1.2f);
            ps.Shape.ShapeType = ParticleShapeType.Circle;
            ps.Shape.Radius = 0.1f;
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = _size;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = _color;
            o.GetComponent<ParticleSystemRenderer>()!.Texture = tex;
        }
        for (int i = 0; i < 90; i++) _world.Step(Dt);
        int live = 0;
        foreach (var root in _world.RootObjects)
            if (root.GetComponent<ParticleSystem>() is { } ps) live += ps.ParticleCount;
        // Emission tops each system up to its 40 before the step's deaths are taken out, so a frame ends a few short.
        if (live < Systems * PerSystem * 0.95) throw new InvalidOperationException($"{live} live particles, expected about {Systems * PerSystem}");
        Console.WriteLine($"// live particles: {live}");

        var rng = new Random(1);
        _plain = new Plain[Systems * PerSystem];
        for (int i = 0; i < _plain.Length; i++)
        {
            _plain[i] = new Plain
            {
                Position = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f, 0),
                Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle(), 0),
                StartLife = 1, Life = rng.NextSingle(), Size = 0.1f, StartColor = Color.White,
            };
        }
        _quads = new RenderVertex[_plain.Length * 4];
        _indices = new int[_plain.Length * 6];
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The limit: integrate and write one quad per particle from a flat struct array.</summary>
    [Benchmark(Baseline = true)]
    public void PlainStructLoop()
    {
        var g = new Vector3(0, -9.81f * 0.1f, 0) * Dt;
        var span = _plain.AsSpan();
        var quads = _quads.AsSpan();
        var idx = _indices.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            p.Life -= Dt;
            if (p.Life <= 0) p.Life += p.StartLife;
            p.Velocity += g;
            p.Position += p.Velocity * Dt;
            float age = 1 - p.Life / p.StartLife;
            float h = p.Size * _size.Evaluate(age) * 0.5f;
            Color32 c = p.StartColor * _color.Evaluate(age);
            int o = i * 4;
            quads[o] = new RenderVertex(p.Position + new Vector3(-h, -h, 0), new Vector2(0, 0), c);
            quads[o + 1] = new RenderVertex(p.Position + new Vector3(h, -h, 0), new Vector2(1, 0), c);
            quads[o + 2] = new RenderVertex(p.Position + new Vector3(h, h, 0), new Vector2(1, 1), c);
            quads[o + 3] = new RenderVertex(p.Position + new Vector3(-h, h, 0), new Vector2(0, 1), c);
            int k = i * 6;
            idx[k] = o;
            idx[k + 1] = o + 1;
            idx[k + 2] = o + 2;
            idx[k + 3] = o;
            idx[k + 4] = o + 2;
            idx[k + 5] = o + 3;
        }
    }

    /// <summary>One frame: 500 system updates (simulation, emission) and the renderer pass building their quads.</summary>
    [Benchmark]
    public void ParticleSystemsFrame() => _world.Step(Dt);

    /// <summary>Breakdown: the renderer pass alone (quad building, sorting, batching).</summary>
    [Benchmark]
    public void RenderPassOnly() => _render.RenderFrame(_world);

    /// <summary>Breakdown: the 500 simulations alone (no render pass).</summary>
    [Benchmark]
    public void SimulationOnly()
    {
        foreach (var root in _world.RootObjects)
            if (root.GetComponent<ParticleSystem>() is { } ps) ps.Simulate(Dt);
    }
}

/// <summary>
/// 100 effects (an Effect root with two particle systems and a trail) spawned from the instance pool
/// and released again within one frame, against cloning and destroying the same template 100 times.
/// </summary>
[MemoryDiagnoser]
public class EffectSpawnBench
{
    private const string Template = """
        { "name": "Spark", "components": [ { "type": "GameBase.Effect", "fields": { "lifeTime": 1, "pointion": "position" } } ],
          "children": [
            { "name": "Burst", "components": [ { "type": "ParticleSystem", "fields": { "Main": { "Looping": false, "Duration": 0.3 },
                "Emission": { "Bursts": [ { "Time": 0, "Count": 20, "Cycles": 1, "Interval": 0.01 } ] } } } ] },
            { "name": "Glow", "components": [ { "type": "ParticleSystem", "fields": { "Emission": { "RateOverTime": { "Constant": 30 } } } } ] },
            { "name": "Tail", "components": [ { "type": "TrailRenderer" } ] } ] }
        """;

    private World _world = null!;
    private TemplatePoolManager _pool = null!;
    private AssetWrap _wrap = null!;
    private ObjectTemplate _template = null!;
    private readonly List<Effect> _live = new();
    private readonly List<SceneObject> _clones = new();

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(Effect).Assembly);
        _world = new World();
        _template = ObjectTemplate.Parse(Template, "Spark");
        _wrap = new AssetWrap(_template, null, "Assets/Bench/Spark.prefab", typeof(ObjectTemplate));
        _pool = new SceneObject("TemplatePoolManager").AddComponent<TemplatePoolManager>();
        _pool.SetMaxObjectCacheCount(512);
        SpawnAndRelease(); // warm the pool with 100 copies
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void CloneAndDestroy()
    {
        for (int i = 0; i < 100; i++) _clones.Add(_template.Instantiate());
        _world.Step(1f / 60f);
        foreach (var c in _clones) SceneObject.Destroy(c);
        _clones.Clear();
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public void SpawnAndRelease()
    {
        for (int i = 0; i < 100; i++) _live.Add(_pool.Spawn(_wrap)!.GetComponent<Effect>()!);
        _world.Step(1f / 60f);
        foreach (var e in _live) e.AutoRelease();
        _live.Clear();
        _world.Step(1f / 60f);
    }
}
