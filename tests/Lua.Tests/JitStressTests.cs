namespace VyxShell.Lua.Tests;

/// <summary>
/// The trace compiler under the load a game puts on it: several states at once, handlers walking
/// tables with pairs() while the collector runs after every few allocations, calls nesting through C#
/// and errors unwinding through all of them. Every result is checked; a broken compiler shows up as a
/// wrong count or a dead test host.
/// </summary>
public class JitStressTests
{
    private const string Handlers = @"
        collectgarbage('setpause', 50)
        collectgarbage('setstepmul', 1000)
        function handle(list)
          local n, ids = 0, 0
          for i, v in pairs(list) do
            if type(v) ~= 'table' or v.id == nil then error('element ' .. tostring(i) .. ' is ' .. tostring(v) .. ' without id') end
            n = n + 1
            ids = ids + v.id
            local garbage = { v.id, tostring(v.id) }
          end
          return n * 100000 + ids
        end
        local calls = 0
        function deep(n)
          if n == 0 then error('bottom') end
          calls = calls + 1
          if calls % 997 == 0 then jit.flush() end -- the compiler starting over while compiled frames wait below
          return Tool.CallBack(deep, n - 1)
        end
        function round(k)
          local list = {}
          for i = 1, 64 + k % 17 do list[i] = { id = i, name = 'item' .. i } end
          local got = handle(list)
          local want = #list * 100000 + #list * (#list + 1) / 2
          if got ~= want then error('round ' .. k .. ': got ' .. got .. ', want ' .. want) end
          local ok, e = pcall(deep, 40 + k % 7)
          if ok or not tostring(e):find('bottom') then error('round ' .. k .. ': deep call gave ' .. tostring(e)) end
          return Tool.CallBack(function(x) return x + 1 end, k)
        end";

    [Fact]
    public void Short_lived_states_with_deep_errors_side_by_side()
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            try
            {
                for (int k = 0; k < 40; k++)
                {
                    using var fx = new LuaFixture();
                    fx.State.DoString(Handlers);
                    Assert.Equal(k + 1, fx.State.Invoke<int, int>("round", k));
                    Assert.Contains("bottom", Assert.Throws<LuaException>(() => fx.State.Invoke<int, int>("deep", 200)).Message);
                }
            }
            catch (Exception e)
            {
                errors.Enqueue(e.Message);
            }
        }, 4 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
    }

    [Fact]
    public void Compiled_handlers_stay_correct_under_aggressive_collection_and_nested_errors()
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = Enumerable.Range(0, 6).Select(_ => new Thread(() =>
        {
            try
            {
                using var fx = new LuaFixture();
                Assert.True(fx.State.JitActive);
                fx.State.DoString(Handlers);
                for (int k = 0; k < 400; k++)
                {
                    Assert.Equal(k + 1, fx.State.Invoke<int, int>("round", k));
                    if (k % 20 == 0)
                        Assert.Contains("bottom", Assert.Throws<LuaException>(() => fx.State.Invoke<int, int>("deep", 200)).Message);
                }
                Assert.Equal(0, fx.Top);
            }
            catch (Exception e)
            {
                errors.Enqueue(e.Message);
            }
        }, 4 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
    }

    [Fact]
    public void The_compiler_stays_on_when_a_game_compiles_more_code_than_a_small_cache_holds()
    {
        using var fx = new LuaFixture();
        // 6000 distinct hot loops: more traces than an old default cache holds (1000 in 512 KB); a flush
        // (cache full, or no machine-code memory near the library while other tests crowd the process)
        // must not stop the compiler
        fx.State.DoString(@"
            stops = 0
            jit.attach(function(what) if what == 'stop' then stops = stops + 1 end end, 'trace')
            for k = 1, 6000 do
              local f = loadstring('local t = {} for i = 1, 300 do t[i] = i * ' .. k .. ' + (t[i - 1] or 0) % 7 end return t[300]')
              f()
            end
            before = stops
            local t = {} for i = 1, 1000 do t[i] = i % 3 end");
        Assert.True(fx.State.JitActive);
        Assert.True(fx.State.DoString<int>("return stops") > fx.State.DoString<int>("return before"), "the last loop was not compiled");
        Assert.True(fx.State.DoString<int>("return before") > 5000, "fewer traces than loops");
    }

    [Fact]
    public void A_compiler_that_cannot_keep_its_code_is_switched_off_and_the_state_runs_on()
    {
        using var fx = new LuaFixture();
        using var cap = VyxShell.Engine.Log.Capture();
        // room for two traces among twenty hot loops: the compiler flushes over and over, as when no
        // machine-code memory can be had near its library
        fx.State.DoString("jit.opt.start('maxtrace=2')");
        double sum = fx.State.DoString<double>(@"
            local loops = {}
            for j = 1, 20 do loops[j] = loadstring('local k = ... local s = 0 for i = 1, 300 do s = s + (i * k + ' .. j .. ') % 7 end return s') end
            local s = 0
            for k = 1, 100 do for j = 1, 20 do s = s + loops[j](k) end end
            return s");
        double want = 0;
        for (int k = 1; k <= 100; k++)
            for (int j = 1; j <= 20; j++)
                for (int i = 1; i <= 300; i++)
                    want += (i * k + j) % 7;
        Assert.Equal(want, sum);
        Assert.True(cap.Contains("the trace compiler is off for this state"));
        Assert.False(fx.State.JitActive);
        Assert.True(fx.State.JitSwitchedOff);
    }
}
