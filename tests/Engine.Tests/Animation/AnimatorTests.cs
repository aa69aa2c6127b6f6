/*
 * Drives an Animator through small controllers written as JSON and checks what it does to scene
 * objects, parameters and the log. Most tests call Make for a fresh world holding one animated
 * object, then move time forward with World.Step or the Run helper, because clips, transitions and
 * events are evaluated as the world steps. Expected values come from linear interpolation between
 * the keys in the shared controller text, so changing a key, a clip length or a step size changes
 * the numbers asserted below. The parser tests use their own short JSON.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Each key is a [time in seconds, value] pair, and a curve's path names a child of the
    /// animated object, with "" meaning the object itself. The timings are chosen to fit the tests:
    /// Pop at 0.25 s is halfway through its curves, where Glow switches off and OnPopHalf is due.
    /// NobodyHasThis deliberately matches no method on Listener. The transition from "*" can leave
    /// any state, but needs both of its conditions.
    /// </summary>
    private const string Json = """
    { "name": "Orb",
      "parameters": [ { "name": "power", "type": "float" }, { "name": "hits", "type": "int" },
                      { "name": "open", "type": "bool" }, { "name": "pop", "type": "trigger" } ],
      "clips": {
        "Idle": { "length": 1, "loop": true,
                  "curves": [ { "path": "Core", "property": "position.y", "keys": [[0, 0], [1, 2]] } ],
                  "events": [ { "time": 0.5, "function": "OnPulse", "int": 7 } ] },
        "Pop":  { "length": 0.5,
                  "curves": [ { "path": "Core", "property": "scale.x", "keys": [[0, 1], [0.5, 3]] },
                              { "path": "Core", "property": "alpha", "keys": [[0, 1], [0.5, 0]] },
                              { "path": "Glow", "property": "active", "keys": [[0, 1], [0.25, 0]] } ],
                  "events": [ { "time": 0.25, "function": "OnPopHalf", "string": "half" }, { "time": 0.3, "function": "NobodyHasThis" } ] },
        "Open": { "length": 1, "curves": [ { "path": "", "property": "rotation.z", "keys": [[0, 0], [1, 90]] } ] }
      },
      "layers": [ { "name": "Base", "default": "Idle",
          "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Pop", "clip": "Pop" }, { "name": "Open", "clip": "Open", "speed": 2 } ],
          "transitions": [
            { "from": "Idle", "to": "Pop", "conditions": [ { "parameter": "pop", "mode": "if" } ] },
            { "from": "Pop", "to": "Idle", "exitTime": 1 },
            { "from": "*", "to": "Open", "conditions": [ { "parameter": "open", "mode": "if" }, { "parameter": "power", "mode": "greater", "threshold": 0.5 } ] } ] } ] }
    """;

    /// <summary>
    /// Receives the clip events. It must sit on the same object as the Animator, which finds the
    /// methods by name. OnPopHalf is private on purpose, so the lookup has to reach non-public
    /// methods too.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        public void OnPulse(int v) => Calls.Add($"pulse {v}");
        private void OnPopHalf(string s) => Calls.Add($"pop {s}");
    }

    /// <summary>
    /// Builds the world before the objects, and names the children Core and Glow to match the curve
    /// paths. Core needs the SpriteRenderer because the Pop clip animates alpha. The caller owns
    /// the returned world and must dispose it.
    /// </summary>
    private static (World, Animator, Listener, SceneObject core) Make()
    {
        var w = new World();
        var root = new SceneObject("orb");
        var core = new SceneObject("Core", root);
        core.AddComponent<SpriteRenderer>();
        new SceneObject("Glow", root);
        var l = root.AddComponent<Listener>();
        var a = root.AddComponent<Animator>();
        a.Controller = AnimatorController.Parse(Json);
        return (w, a, l, core);
    }

    private static void Run(World w, float seconds, float step = 0.05f)
    {
        // The small tolerance absorbs float error in the running sum: 0.25 s at 0.05 gives five
        // steps, not a sixth when t lands just under 0.25.
        for (float t = 0; t < seconds - 1e-4f; t += step) w.Step(step);
    }

    [Fact]
    public void Clips_animate_and_events_call_methods_by_name_with_their_values()
    {
        var (w, a, l, core) = Make();
        using var _ = w;
        Run(w, 0.25f);
        // A quarter of the way from 0 to 2 over one second gives 0.5.
        Assert.Equal(0.5f, core.Transform.LocalPosition.Y, 3);
        // Total time becomes 1.25 s. The event at 0.5 fires once, and its next occurrence would be
        // at 1.5.
        Run(w, 1.0f); // crosses 0.5 once
        Assert.Equal(["pulse 7"], l.Calls);
        Assert.Equal("Orb", a.Controller!.ControllerName);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        // Normalized time keeps counting through loops instead of wrapping: 1.25 s of a 1 s clip
        // reads 1.25, not 0.25.
        Assert.Equal(1.25f, info.NormalizedTime, 3);
    }

    [Fact]
    public void Trigger_fires_one_transition_and_exit_time_returns()
    {
        var (w, a, l, core) = Make();
        using var _ = w;
        using var log = Log.Capture();
        var glow = a.Transform.Find("Glow")!.SceneObject;
        a.SetTrigger("pop");
        // This step only takes the transition. Pop starts at time 0, which is why the 0.25 s run
        // below lands exactly on the middle of the clip.
        w.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
        Assert.False(a.GetBool("pop")); // consumed
        Run(w, 0.25f);
        Assert.False(glow.ActiveSelf);
        // Halfway through the 0.5 s clip, scale goes 1 to 3 and reads 2, while alpha goes 1 to 0
        // and reads 0.5.
        Assert.Equal(2f, core.Transform.LocalScale.X, 2);
        Assert.Equal(0.5f, core.GetComponent<SpriteRenderer>()!.Color.A, 2);
        Assert.Contains("pop half", l.Calls);
        // Pop time goes from 0.25 past the unmatched event at 0.3, which only warns, and past the
        // end at 0.5. There exit time 1 sends the layer back to Idle with no condition needed.
        Run(w, 0.3f);
        Assert.True(log.Contains(LogLevel.Warning, "NobodyHasThis"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Any_state_transition_needs_all_conditions_and_state_speed_applies()
    {
        var (w, a, _, core) = Make();
        using var __ = w;
        // Only one of the two conditions holds here, since power is still 0 and must exceed 0.5,
        // so the state stays Idle.
        a.SetBool("open", true);
        w.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetFloat("power", 0.8f);
        w.Step(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        a.Speed = 0.5f;
        // 0.5 s × 2 × 0.5 is 0.5 s of clip time, so rotation reaches 45 of 90 degrees. Both
        // conditions remain true meanwhile, so this also shows that the any-state transition does
        // not keep restarting Open.
        Run(w, 0.5f); // state speed 2 × animator 0.5: half the clip
        Assert.Equal(45f, a.Transform.LocalEulerAngles.Z, 0);
    }

    [Fact]
    public void Play_switches_state_and_unknown_names_only_warn()
    {
        var (w, a, _, core) = Make();
        using var __ = w;
        using var log = Log.Capture();
        // The last argument is normalized time: 0.5 of a 0.5 s clip is 0.25 s, where scale is 2.
        // The pose is asserted without a Step, so Play must apply it at once.
        a.Play("Pop", 0, 0.5f);
        Assert.Equal(2f, core.Transform.LocalScale.X, 3);
        a.Play("NoSuchStateHere");
        a.SetFloat("noSuchParam", 1);
        // The parameter exists but is a float, so the integer write must be dropped and power
        // still reads 0 at the end.
        a.SetInteger("power", 3); // wrong type
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
        Assert.True(log.Contains(LogLevel.Warning, "NoSuchStateHere"));
        Assert.True(log.Contains(LogLevel.Warning, "noSuchParam"));
        Assert.Equal(0f, a.GetFloat("power"));
    }

    [Fact]
    public void Deactivation_resets_parameters_and_states()
    {
        var (w, a, _, _) = Make();
        using var __ = w;
        a.SetInteger("hits", 4);
        a.Play("Open");
        // Switching the object off and on, with no step between, must put back the parameter
        // defaults and the layer's default state.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(0, a.GetInteger("hits"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Each row breaks one thing and expects the message to name it. States without a clip are
    /// allowed, so the rows about transitions can leave clips out. The last row is cut-off JSON,
    /// which must also surface as InvalidDataException carrying the controller name, because
    /// Assert.Throws accepts no other exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "at least one layer")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "Missing" } ] } ] }""", "missing clip 'Missing'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "to": "B" } ] } ] }""", "missing state 'B'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "x" } ] } ] } ] }""", "missing parameter 'x'")]
    [InlineData("""{ "clips": { "C": { "curves": [ { "property": "wobble" } ] } }, "layers": [ { "states": [ { "name": "A" } ] } ] }""", "unknown property 'wobble'")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "colour" } ], "layers": [ { "states": [ { "name": "A" } ] } ] }""", "unknown type 'colour'")]
    [InlineData("""{ "layers": [ """, "controller bad")]
    public void Malformed_controllers_fail_with_the_place(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimatorController.Parse(json, "bad"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Both layers write position.x of the same object with a single-key, constant curve. The
    /// second layer is applied after the first, so 5 replaces 1 rather than adding to it. Neither
    /// layer names a default, so its only state plays.
    /// </summary>
    [Fact]
    public void Later_layers_override_earlier_ones()
    {
        using var w = new World();
        var o = new SceneObject("two");
        var a = o.AddComponent<Animator>();
        a.Controller = AnimatorController.Parse("""
        { "clips": { "Low": { "curves": [ { "property": "position.x", "keys": [[0, 1]] } ] },
                     "High": { "curves": [ { "property": "position.x", "keys": [[0, 5]] } ] } },
          "layers": [ { "states": [ { "name": "L", "clip": "Low" } ] }, { "name": "Top", "states": [ { "name": "H", "clip": "High" } ] } ] }
        """);
        w.Step(0.1f);
        Assert.Equal(5f, o.Transform.LocalPosition.X);
        Assert.Equal(2, a.LayerCount);
    }
}
