/*
 * Builds the world for effect tests by handing a FigureKit in-memory prefabs, a controller and a
 * main script, so the figure kit owns the world, the pool and the script host. Spawn takes an
 * effect from the pool and passes it to the script function "Keep", and Step then runs the frames
 * in which it ages. The script's globals are how a test sees which hooks ran. Dispose also resets
 * two static switches, so a test that sets them has to dispose its kit.
 */
using Framework;
using GameBase;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Figures;

namespace VyxShell.Shell.Tests.Effects;

/// <summary>
/// The figure kit plus an effect template ("Spark": a sprite authored at order 2, a particle burst at
/// order 1, a trail, a medium-detail and a low-detail part, an animator with a two-state controller)
/// and a main script whose "GetEffectSorting" returns 40 (+1 in front) and records its arguments and
/// each "OnAutoRelease".
/// </summary>
public sealed class EffectKit : IDisposable
{
    public const string SparkPath = "Assets/PatchResources/Effects/Fight/Spark.prefab";
    public const string ControllerPath = "Assets/PatchResources/Effects/Fight/Spark.controller";

    /// <summary>
    /// "Idle" leaves for "Burst" only on the trigger "go", so a test that sets no trigger sees
    /// "Burst" only by playing it directly.
    /// </summary>
    public const string Controller = """
        { "name": "SparkCtl",
          "parameters": [ { "name": "level", "type": "int" }, { "name": "big", "type": "bool" }, { "name": "power", "type": "float" }, { "name": "go", "type": "trigger" } ],
          "clips": { "Idle": { "length": 1, "loop": true }, "Burst": { "length": 1, "loop": true,
              "curves": [ { "path": "Core", "property": "scale.x", "keys": [[0, 1], [1, 3]] } ] } },
          "layers": [ { "name": "Base", "default": "Idle",
              "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Burst", "clip": "Burst" } ],
              "transitions": [ { "from": "Idle", "to": "Burst", "conditions": [ { "parameter": "go" } ] } ] } ] }
        """;

    /// <summary>
    /// The extra fields are spliced in right after "lifeTime": 2, so they must begin with a comma.
    /// A key given again there, such as "pointion", overrides the one before it because the later
    /// value wins.
    /// </summary>
    public static string Spark(string fields = "") => $$"""
        { "name": "Spark",
          "components": [
            { "type": "GameBase.Effect", "fields": { "pointion": "person", "joint": "gua_head", "lifeTime": 2{{fields}},
                "_disableOnMidEffectMode": [ { "$ref": "Mid" } ], "_disableOnLowEffectMode": [ { "$ref": "Low" } ] } },
            { "type": "Animator", "fields": { "Controller": { "$asset": "{{ControllerPath}}" } } } ],
          "children": [
            { "name": "Core", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "Assets/PatchResources/Sprites/Dot.png" }, "SortingOrder": 2 } } ] },
            { "name": "Sparks", "components": [
                { "type": "ParticleSystem", "fields": { "Main": { "Looping": false, "Duration": 1, "StartLifetime": { "Constant": 5 } },
                  "Emission": { "RateOverTime": { "Constant": 0 }, "Bursts": [ { "Time": 0, "Count": 10, "Cycles": 1, "Interval": 0.01 } ] } } },
                { "type": "ParticleSystemRenderer", "fields": { "SortingOrder": 1 } } ] },
            { "name": "Tail", "components": [ { "type": "TrailRenderer", "fields": { "Time": 1.5 } } ] },
            { "name": "Mid" }, { "name": "Low" } ] }
        """;

    /// <summary>
    /// tostring turns a missing linker into the text "nil", which keeps the four parts of
    /// sortingArgs in place for an exact comparison.
    /// </summary>
    public const string MainLua = FigureKit.MainLua + """

        sortingArgs = ""
        released = 0
        function GetEffectSorting(path, target, linker, front)
          sortingArgs = tostring(path) .. "|" .. tostring(target) .. "|" .. tostring(linker) .. "|" .. tostring(front)
          return front and 41 or 40
        end
        GameBase.Effect.OnAutoRelease = function(self) released = released + 1 end
        """;

    public EffectKit(string sparkFields = "")
    {
        // The endless prefab is the same template with its life replaced by 0. The searched text
        // must match the template character for character, spacing included, or the replacement
        // does nothing and that effect lives 2 seconds too.
        Figures = new FigureKit(kit => kit
            .Source("Assets/LuaBundle/Main.lua", MainLua)
            .Source(SparkPath, Spark(sparkFields))
            .Source("Assets/PatchResources/Effects/Fight/Endless.prefab", Spark(sparkFields).Replace("\"lifeTime\": 2", "\"lifeTime\": 0"))
            .Source(ControllerPath, Controller));
    }

    public FigureKit Figures { get; }

    public World World => Figures.World;

    public void Step(int frames = 1) => Figures.Step(frames);

    /// <summary>An effect from the pool, handed to the scripts.</summary>
    public Effect Spawn(string path = SparkPath)
    {
        var go = Figures.Pool.SpawnSceneObject(path)!;
        var e = go.GetComponent<Effect>()!;
        Figures.Host.Call("Keep", e);
        return e;
    }

    public void Dispose()
    {
        // These switches are static and outlive the kit; left on, they would hide parts of the
        // effects that the next test spawns.
        GameConst.EnableLowEffectMode = false;
        GameConst.EnableMidEffectMode = false;
        Figures.Dispose();
    }
}
