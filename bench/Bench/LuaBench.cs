using System.Numerics;
using BenchmarkDotNet.Attributes;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace VyxShell.Bench;

public static class LuaBenchTool
{
    public static double Add(double a, double b) => a + b;
}

public sealed class LuaBenchObject
{
    public Vector3 Position { get; set; } = new(1, 2, 3);

    public float Speed { get; set; } = 2;

    public VyxShell.Engine.Color Tint { get; set; } = new(1, 1, 1, 1);
}

/// <summary>Script -> shell: a bound static call with two numbers and a number result, against a raw C function doing the same addition.</summary>
[MemoryDiagnoser]
[LuaBindingList]
public class LuaStaticCallBench
{
    private const int N = 1000;
    private LuaState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.Classes.Register(typeof(LuaBenchTool), "BenchTool");
        LuaNative.vyx_pushrawadd(state.L);
        lua_pushstring(state.L, "rawadd");
        lua_insert(state.L, -2);
        lua_rawset(state.L, LUA_GLOBALSINDEX);
        state.DoString($@"
            local rawadd, add = rawadd, BenchTool.Add
            function loop_raw(n) local s = 0 for i = 1, n or {N} do s = s + rawadd(i, 2) end return s end
            function loop_bound(n) local s = 0 for i = 1, n or {N} do s = s + add(i, 2) end return s end
            function same_process_ratio()
              local function time(f) local c = os.clock() f(100000) return os.clock() - c end
              -- rounds alternate the two loops, so both see the same machine load; best round of each
              local raw, bound = 1e9, 1e9
              loop_raw(100000) loop_bound(100000)
              for r = 1, 15 do raw = math.min(raw, time(loop_raw)) bound = math.min(bound, time(loop_bound)) end
              return string.format('raw %.1f ns, bound %.1f ns, ratio %.2f', raw * 1e4, bound * 1e4, bound / raw)
            end");
        // The raw C call itself runs at one of two speeds per process (about 17 or 28 ns here, with the
        // trace compiler on or off), and the two benchmarks below run in separate processes; the ratio
        // measured inside one process is printed as well.
        Console.WriteLine($"// same-process bound/raw: {state.DoString<string>("return same_process_ratio()")}");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double RawCFunction() => state.Invoke<double>("loop_raw");

    [Benchmark(OperationsPerInvoke = N)]
    public double BoundStatic() => state.Invoke<double>("loop_bound");
}

/// <summary>Script -> shell: instance property get of a Vector3 (a small script value per get, no managed allocation), against a float property of the same object.</summary>
[MemoryDiagnoser]
[LuaBindingList]
public class LuaPropertyGetBench
{
    private const int N = 1000;
    private LuaState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.Classes.Register(typeof(LuaBenchObject), "BenchObject");
        state.DoString($@"
            obj = BenchObject.New()
            function loop_get() local o, x = obj, 0 for i = 1, {N} do x = x + o.Position.x end return x end
            function loop_float() local o, x = obj, 0 for i = 1, {N} do x = x + o.Speed end return x end");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double FloatProperty() => state.Invoke<double>("loop_float");

    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3Property() => state.Invoke<double>("loop_get");
}

/// <summary>Shell -> script: call by name with one argument, against raw lua_getfield + lua_pcall.</summary>
[MemoryDiagnoser]
public class LuaCallByNameBench
{
    private LuaState state = null!;
    private IntPtr l;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.DoString("count = 0 function OnTick(x) count = count + x end");
        l = state.L;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true)]
    public void RawGetFieldPCall()
    {
        lua_getfield(l, LUA_GLOBALSINDEX, "OnTick");
        lua_pushnumber(l, 1);
        if (lua_pcall(l, 1, 0, 0) != 0) lua_settop(l, 0);
    }

    [Benchmark]
    public void CallByName() => state.Call("OnTick", 1.0);
}

/// <summary>One million script -> shell calls in one run: the Allocated column is the managed total (target below 1 MB).</summary>
[MemoryDiagnoser]
public class LuaMillionCallsBench
{
    private LuaState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.Classes.Register(typeof(LuaBenchTool), "BenchTool");
        state.Classes.Register(typeof(LuaBenchObject), "BenchObject");
        state.DoString(@"
            obj = BenchObject.New()
            function million() local add, o, s = BenchTool.Add, obj, 0 for i = 1, 500000 do s = add(s, 1) + o.Position.y end return s end");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark]
    public double MillionCalls() => state.Invoke<double>("million");
}

/// <summary>
/// Reading value types from the shell: o.Position.x (Vector3), all three fields of one read, o.Tint.a
/// (Color), against a float property of the same object and against the same read from a plain Lua table,
/// with the trace compiler on and off. The Lua heap bytes each read leaves behind are printed at setup.
/// </summary>
[MemoryDiagnoser]
[LuaBindingList]
public class LuaValueReadBench
{
    private const int N = 1000;
    private LuaState state = null!;

    [Params(true, false)]
    public bool Jit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState(new LuaStateOptions { Jit = Jit });
        state.Classes.Register(typeof(LuaBenchObject), "BenchObject");
        state.DoString($@"
            obj = BenchObject.New()
            plain = {{ Position = {{ x = 1, y = 2, z = 3 }}, Speed = 2 }}
            function loop_float(n) local o, x = obj, 0 for i = 1, n or {N} do x = x + o.Speed end return x end
            function loop_table(n) local o, x = plain, 0 for i = 1, n or {N} do x = x + o.Position.x end return x end
            function loop_vector(n) local o, x = obj, 0 for i = 1, n or {N} do x = x + o.Position.x end return x end
            function loop_fields(n) local o, x = obj, 0 for i = 1, n or {N} do local p = o.Position x = x + p.x + p.y + p.z end return x end
            function loop_color(n) local o, x = obj, 0 for i = 1, n or {N} do x = x + o.Tint.a end return x end
            function heap_per_read(f)
              f(1000) collectgarbage('collect') collectgarbage('stop')
              local before = collectgarbage('count') f(10000) local after = collectgarbage('count')
              collectgarbage('restart')
              return (after - before) * 1024 / 10000
            end");
        foreach (string loop in new[] { "loop_float", "loop_table", "loop_vector", "loop_color" })
            Console.WriteLine($"// Lua heap per read, {loop}, jit {Jit}: {state.DoString<double>($"return heap_per_read({loop})"):F1} B");
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double FloatProperty() => state.Invoke<double>("loop_float");

    [Benchmark(OperationsPerInvoke = N)]
    public double PlainTable() => state.Invoke<double>("loop_table");

    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3Property() => state.Invoke<double>("loop_vector");

    [Benchmark(OperationsPerInvoke = N)]
    public double Vector3ThreeFields() => state.Invoke<double>("loop_fields");

    [Benchmark(OperationsPerInvoke = N)]
    public double ColorProperty() => state.Invoke<double>("loop_color");
}
