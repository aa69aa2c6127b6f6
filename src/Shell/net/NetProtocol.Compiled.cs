using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using VyxShell.Engine;
using VyxShell.Lua;
using static VyxShell.Lua.LuaApi;

namespace Framework;

// The codec compiled to Lua: after each schema load every function whose arguments the schema can carry
// gets a decoder and an encoder written as Lua source (straight-line reads and writes of each record's
// fields through FFI pointers, table constructors with the record's keys), which the trace compiler
// turns into machine code. They read received bodies and write the sending package in place, finding
// the package's block and length in a small native mailbox, so a packet costs one entry from managed
// code and no Lua API call per value. Interpreted they would be slower than the field-by-field path:
// they are not made without the trace compiler and not used once the state's guard has switched it off.
// They only take the plain path: values of the expected kinds, plain tables (no metatable), bodies that
// hold what the schema announces within the per-packet bounds, a script function that is there. On
// anything else they decline before any script code has run or anything has been sent, and the packet
// goes through the field-by-field codec, which gives the errors, the logs and the results of every
// other case; what the compiled functions produce is what it produces. Schemas they do not cover are
// left to it as well: codes without a wire form, class indices outside the list, records wider than
// MaxMadeFields, arrays of records that may take no bytes, functions of more than MaxCompiledArgs
// arguments.
public sealed unsafe partial class NetProtocol
{
    /// <summary>Whether packets go through the compiled functions when there are some (the field-by-field codec otherwise).</summary>
    internal bool UseCompiled { get; set; } = true;

    /// <summary>Packets decoded or encoded by the compiled functions so far.</summary>
    internal long CompiledPackets { get; private set; }

    /// <summary>Most arguments of a function with compiled functions.</summary>
    internal const int MaxCompiledArgs = 32;

    // Mailbox of one direction: the buffer and its length, the end position, the outcome and, for
    // decoding, the bounds of tables and values.
    [StructLayout(LayoutKind.Sequential)]
    private struct Mailbox
    {
        public byte* P;
        public int N;
        public int Pos;
        public int State;
        public int Tables;
        public int Values;
        public int Pad;
    }

    private const int CompiledDone = 4;   // written (encoder)
    private const int CompiledDecline = 5; // not the plain path: the field-by-field codec takes the packet

    // Decoding's and encoding's, each in a cache line of its own (one shared with other data written
    // meanwhile would cost the compiled code a cache miss at each access); freed with the codec.
    private readonly Mailboxes _mailboxes = new();

    private sealed class Mailboxes
    {
        public readonly Mailbox* Block = (Mailbox*)NativeMemory.AlignedAlloc(128, 64);

        public Mailboxes() => NativeMemory.Clear(Block, 128);

        ~Mailboxes() => NativeMemory.AlignedFree(Block);
    }

    private bool _hasCompiled;
    // Packets still to go through the field-by-field codec before the functions are made (0: made or
    // given up): a schema whose functions are hardly used costs no code, and start-up none.
    private int _compileCountdown;
    private int _compiledBase;

    /// <summary>Packets of a schema handled field by field before its compiled functions are made.</summary>
    internal const int CompileAfter = 64;

    private bool _decoding;

    private Mailbox* DecodeBox => _mailboxes.Block;

    private Mailbox* EncodeBox => _mailboxes.Block + 2; // the next cache line

    /// <summary>
    /// Decodes and dispatches a body through the function's compiled decoder. Null when it declined (or
    /// there is none), so that the field-by-field codec takes the packet; else the result of the dispatch.
    /// </summary>
    private bool? DispatchCompiled(LuaState state, IntPtr L, NetPackage package, FunctionConfig f)
    {
        if (!UseCompiled || _decoding || state.JitSwitchedOff || !CompiledReady(state, L) || f.decoderIndex == 0)
            return null;
        Mailbox* box = DecodeBox;
        box->P = package.Pointer;
        box->N = package.Length;
        box->State = 0;
        box->Tables = (int)Math.Min(maxTablesPerPackage, package.Length - 2 + 16L);
        box->Values = maxValuesPerPackage;
        int st, phase;
        _decoding = true;
        try
        {
            st = LuaValueBuilder.PCallNamed(L, _namesRef, f.decoderIndex, 0, 0, state.TracebackRef, &phase);
        }
        finally
        {
            _decoding = false;
        }
        // The stack is as it was, with the message on top after an error.
        try
        {
            if (phase == LuaValueBuilder.PhaseCalled)
            {
                CompiledPackets++;
                package.SetPointer(box->Pos);
                return true;
            }
            if (phase == LuaValueBuilder.PhaseBuilt && st > 0)
            {
                CompiledPackets++;
                package.SetPointer(box->Pos);
                Log.Error($"Script error on {f.funcName}, {ErrorText(L, -1)}");
                return true;
            }
            return null; // declined, or failed before the script function: the field-by-field codec sees the packet afresh
        }
        finally
        {
            if (st > 0)
                lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Writes the packet of <paramref name="f"/> from the <paramref name="argc"/> values at the bottom of the
    /// stack into the sending package through the compiled encoder; null when it declined or there is none.
    /// </summary>
    private NetPackage? PackCompiled(LuaState state, IntPtr L, FunctionConfig f, int argc)
    {
        if (!UseCompiled || state.JitSwitchedOff || !CompiledReady(state, L) || f.encoderIndex == 0)
            return null;
        var package = _socket.NewSendingPackage(0);
        if (package.buff == IntPtr.Zero || package.capacity < 6)
            return null;
        package.PackBegin();
        Mailbox* box = EncodeBox;
        box->P = package.Pointer;
        box->N = package.capacity;
        box->State = 0;
        int st = LuaValueBuilder.PCallNamed(L, _namesRef, f.encoderIndex, 1, argc, 0, null);
        if (st > 0)
            lua_pop(L, 1); // the message
        if (st != 0 || box->State != CompiledDone || box->Pos < 6 || box->Pos > package.capacity)
            return null;
        CompiledPackets++;
        package.SetPointer(box->Pos);
        package.PackEnd();
        return package;
    }

    // ---- generation ----

    // A new names table (a schema load, another state): the functions are made again once the schema is in use.
    private void ResetCompiled(int compiledBase)
    {
        _hasCompiled = false;
        _compiledBase = compiledBase;
        _compileCountdown = CompileAfter;
        foreach (var f in funcListById.Values)
        {
            f.decoderIndex = 0;
            f.encoderIndex = 0;
        }
    }

    // Counts a packet towards making the functions and makes them when it is time; they are made on the
    // main state only (a packet packed on another thread counts, and waits for the next one).
    private bool CompiledReady(LuaState state, IntPtr L)
    {
        if (_hasCompiled)
            return true;
        if (_compileCountdown <= 0)
            return false;
        if (_compileCountdown > 1)
        {
            _compileCountdown--;
            return false;
        }
        if (L != state.L)
            return false;
        _compileCountdown = 0;
        BuildCompiled(L, _compiledBase);
        return _hasCompiled;
    }

    // Writes the chunk for the current schema and runs it protected with the names table, which then
    // holds the functions at `compiledBase` on. A failure (out of memory, a state without the trace
    // compiler) leaves the codec without compiled functions until the next schema load.
    private void BuildCompiled(IntPtr L, int compiledBase)
    {
        _hasCompiled = false;
        if (CodecApi.lua_checkstack_quick(L, 8) == 0)
            return;
        foreach (var f in funcListById.Values)
        {
            f.decoderIndex = 0;
            f.encoderIndex = 0;
        }
        var gen = new CompiledWriter(this);
        int next = compiledBase;
        var functions = new List<FunctionConfig>();
        foreach (var f in funcListById.Values)
        {
            if (!gen.Covers(f))
                continue;
            functions.Add(f);
            f.decoderIndex = next++;
            f.encoderIndex = next++;
        }
        if (functions.Count == 0)
            return;
        string src = gen.Chunk(functions, GetNameSpace());
        byte[] chunk = Encoding.UTF8.GetBytes(src);
        int top = lua_gettop(L);
        int status;
        bool ok = false;
        fixed (byte* p = chunk)
        fixed (byte* name = "=protocol codec\0"u8)
        {
            status = luaL_loadbuffer(L, p, (nuint)chunk.Length, name);
            if (status == 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
                lua_pushnumber(L, (double)(nuint)DecodeBox);
                lua_pushnumber(L, (double)(nuint)EncodeBox);
                lua_pushvalue(L, LUA_GLOBALSINDEX);
                status = lua_pcall(L, 4, 1, 0);
                ok = status == 0 && lua_toboolean(L, -1) != 0;
            }
        }
        lua_settop(L, top);
        if (!ok)
        {
            foreach (var f in functions)
            {
                f.decoderIndex = 0;
                f.encoderIndex = 0;
            }
            return;
        }
        _hasCompiled = true;
    }

    /// <summary>Writes the Lua source of the compiled functions.</summary>
    private sealed class CompiledWriter
    {
        private readonly NetProtocol codec;
        private readonly StringBuilder sb = new();
        private readonly HashSet<int> classes = new();
        private int tmp;

        public CompiledWriter(NetProtocol codec) => this.codec = codec;

        private List<ClassConfig> ClassList => codec.classList;

        /// <summary>Whether every entry the function's packets may hold has a compiled form.</summary>
        public bool Covers(FunctionConfig f)
        {
            if (f.argList.Count - 1 > MaxCompiledArgs)
                return false;
            var seen = new HashSet<int>();
            for (int i = 1; i < f.argList.Count; i++)
            {
                if (!CoversEntry(f.argList[i].argType, f.argList[i].classIndex, f.argList[i].IsArray(), seen))
                    return false;
            }
            return true;
        }

        // Arrays of records that may take no bytes are left to the field-by-field codec, which checks a
        // whole body before it builds anything: a compiled decoder builds as it reads, and what it built
        // before declining must stay within what the body's bytes pay for.
        private bool CoversEntry(int type, int classIndex, bool array, HashSet<int> seen)
        {
            switch (type)
            {
                case DataTypeInt:
                case DataTypeInt8:
                case DataTypeInt16:
                case DataTypeInt64:
                case DataTypeString:
                    return true;
                case DataTypeClass:
                    if ((uint)classIndex >= (uint)ClassList.Count || (array && codec.MinRecordSize(classIndex) == 0))
                        return false;
                    if (!seen.Add(classIndex))
                        return true;
                    var fields = ClassList[classIndex].fieldList;
                    if (fields.Count > MaxMadeFields)
                        return false;
                    foreach (var field in fields)
                    {
                        if (!CoversEntry(field.fieldType, field.classIndex, field.IsArray(), seen))
                            return false;
                    }
                    return true;
                default:
                    return false;
            }
        }

        private void Reach(int type, int classIndex)
        {
            if (type != DataTypeClass || !classes.Add(classIndex))
                return;
            foreach (var field in ClassList[classIndex].fieldList)
                Reach(field.fieldType, field.classIndex);
        }

        public string Chunk(List<FunctionConfig> functions, string nameSpace)
        {
            foreach (var f in functions)
            {
                for (int i = 1; i < f.argList.Count; i++)
                    Reach(f.argList[i].argType, f.argList[i].classIndex);
            }
            sb.Append("""
                local t, ubox, pbox, G = ...
                local call = t[0]
                if type(call) ~= "function" then return false end
                local jit = package and package.loaded and package.loaded.jit
                if not (jit and jit.status and jit.status()) then return false end
                local ffi = package.loaded.ffi or require("ffi")
                local ok, new_tab = pcall(require, "table.new")
                if not ok then new_tab = function() return {} end end
                local cast, fstring, copy, tonumber, type, getmetatable, rawget = ffi.cast, ffi.string, ffi.copy, tonumber, type, getmetatable, rawget
                local boxp = ffi.typeof("struct { uint8_t *p; int32_t n, pos, st, tl, vl, pad; } *")
                local U, P = cast(boxp, ubox), cast(boxp, pbox)
                local u8p, i16p, i32p, i64p, i64 = ffi.typeof("uint8_t *"), ffi.typeof("int16_t *"), ffi.typeof("int32_t *"), ffi.typeof("int64_t *"), ffi.typeof("int64_t")
                local LO, HI = -2^63, 2^63
                local tl, vl = 0, 0
                local D, E = {}, {}

                """);
            // Every class gets its functions: records of classes that cannot be written out in place use them.
            foreach (int c in classes.Order())
            {
                Decoder(c);
                Encoder(c);
            }
            foreach (var f in functions)
            {
                TopDecoder(f, nameSpace);
                TopEncoder(f);
            }
            sb.Append("return true\n");
            return sb.ToString();
        }

        private string Tmp() => "x" + (tmp++).ToString(CultureInfo.InvariantCulture);

        private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);

        // Every byte as a decimal escape: any name is a plain string constant.
        private static string Str(byte[] utf8)
        {
            var s = new StringBuilder("\"");
            foreach (byte b in utf8)
                s.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
            return s.Append('"').ToString();
        }

        private static int Width(int type) => type switch
        {
            DataTypeInt8 => 1,
            DataTypeInt16 => 2,
            DataTypeInt => 4,
            DataTypeInt64 => 8,
            _ => 0,
        };

        private static string Pointer(int type) => type switch
        {
            DataTypeInt8 => "u8p",
            DataTypeInt16 => "i16p",
            DataTypeInt => "i32p",
            _ => "i64p",
        };

        private static string Read(int type, string at) => type switch
        {
            DataTypeInt8 => $"p[{at}]",
            DataTypeInt64 => $"tonumber(cast(i64p, p + ({at}))[0])",
            _ => $"cast({Pointer(type)}, p + ({at}))[0]",
        };

        private static string At(int off) => off == 0 ? "pos" : "pos + " + Int(off);

        // Short arrays are filled by straight-line code (the trace compiler keeps it in the record's trace);
        // longer ones by a loop.
        private const int Unrolled = 16;

        // ---- depth and inlining ----

        // Depth of the records read or written at some point: `d + Offset` inside a record function
        // (d its own depth), the constant Offset elsewhere.
        private readonly record struct Depth(bool Dynamic, int Offset)
        {
            public Depth Child => this with { Offset = Offset + 1 };

            public string Expr => Dynamic ? "d + " + Int(Offset) : Int(Offset);
        }

        // Classes that can contain themselves: their records are read and written by a function each
        // (D[c], E[c]), which takes the depth. Every other record is written out where it is met, so a
        // packet's code is one function and so one trace.
        private HashSet<int>? cyclic;

        private bool Cyclic(int c)
        {
            if (cyclic is null)
            {
                cyclic = new HashSet<int>();
                foreach (int k in classes)
                {
                    if (Reaches(k, k, new HashSet<int>()))
                        cyclic.Add(k);
                }
            }
            return cyclic.Contains(c);
        }

        private bool Reaches(int from, int target, HashSet<int> seen)
        {
            foreach (var field in ClassList[from].fieldList)
            {
                if (field.fieldType != DataTypeClass)
                    continue;
                if (field.classIndex == target)
                    return true;
                if (seen.Add(field.classIndex) && Reaches(field.classIndex, target, seen))
                    return true;
            }
            return false;
        }

        // Locals of the function being written; a function has at most 200, and records are written out
        // only while they stay well within that.
        private int locals;
        private const int LocalBudget = 120;

        private string Local(string name)
        {
            locals++;
            return "local " + name;
        }

        // Locals that writing out a record of class c takes at most.
        private int Estimate(int c)
        {
            int n = 2;
            foreach (var field in ClassList[c].fieldList)
            {
                n += field.IsArray() ? 4 : 1;
                if (field.fieldType == DataTypeClass)
                    n += Cyclic(field.classIndex) ? 1 : Estimate(field.classIndex);
            }
            return n;
        }

        private bool Inline(int c) => !Cyclic(c) && locals + Estimate(c) <= LocalBudget;

        // ---- decoding ----

        private readonly record struct Entry(int Type, int ClassIndex, bool Array, string Var);

        // Reads the entries in order into new locals named by their variables; `fail` leaves the function,
        // `depth` is the depth of the records read here.
        private void DecodeEntries(List<Entry> entries, string fail, Depth depth)
        {
            int k = 0;
            while (k < entries.Count)
            {
                // A run of fixed-width values, closed by the count of a string or an array, takes one bounds check.
                var run = new List<(Entry E, int Off)>();
                int width = 0;
                Entry? closer = null;
                while (k < entries.Count)
                {
                    var e = entries[k];
                    if (!e.Array && Width(e.Type) > 0)
                    {
                        run.Add((e, width));
                        width += Width(e.Type);
                        k++;
                        continue;
                    }
                    if (e.Array || e.Type == DataTypeString)
                    {
                        closer = e;
                        k++;
                    }
                    break;
                }
                string? count = null;
                if (closer is not null)
                    width += 4;
                if (width > 0)
                {
                    sb.Append("if pos + ").Append(width).Append(" > n then ").Append(fail).Append(" end\n");
                    foreach (var (e, off) in run)
                        sb.Append(Local(e.Var)).Append(" = ").Append(Read(e.Type, At(off))).Append('\n');
                    if (closer is not null)
                    {
                        count = Tmp();
                        sb.Append(Local(count)).Append(" = cast(i32p, p + (").Append(At(width - 4)).Append("))[0]\n");
                    }
                    sb.Append("pos = pos + ").Append(width).Append('\n');
                }
                if (closer is { } c)
                {
                    if (c.Array)
                        DecodeArray(c, count!, fail, depth);
                    else
                        DecodeString(c.Var, count!, fail);
                    continue;
                }
                if (k < entries.Count && entries[k].Type == DataTypeClass)
                {
                    var e = entries[k++];
                    DecodeRecord(e.ClassIndex, e.Var, fail, depth);
                }
            }
        }

        // A record of class c at `depth` into the new local `var`.
        private void DecodeRecord(int c, string var, string fail, Depth depth)
        {
            if (!Inline(c))
            {
                sb.Append(Local(var)).Append("; ").Append(var).Append(", pos = D[").Append(c).Append("](p, pos, n, ").Append(depth.Expr)
                    .Append(")\nif not ").Append(var).Append(" then ").Append(fail).Append(" end\n");
                return;
            }
            if (depth.Dynamic)
                sb.Append("if ").Append(depth.Expr).Append(" > ").Append(MaxDepth).Append(" then ").Append(fail).Append(" end\n");
            else if (depth.Offset > MaxDepth)
                sb.Append("do ").Append(fail).Append(" end\n");
            var fields = ClassList[c].fieldList;
            var entries = RecordEntries(c);
            sb.Append("tl = tl - 1 vl = vl - ").Append(1 + Scalars(fields)).Append('\n');
            DecodeEntries(entries, fail, depth.Child);
            sb.Append(Local(var)).Append(" = ");
            Constructor(fields, entries);
            sb.Append('\n');
        }

        private List<Entry> RecordEntries(int c)
        {
            var fields = ClassList[c].fieldList;
            var entries = new List<Entry>();
            foreach (var field in fields)
                entries.Add(new Entry(field.fieldType, field.classIndex, field.IsArray(), Tmp()));
            return entries;
        }

        private static int Scalars(List<ClassConfig.Field> fields) => fields.Count(f => !f.IsArray() && f.fieldType != DataTypeClass);

        private void Constructor(List<ClassConfig.Field> fields, List<Entry> entries)
        {
            sb.Append("{ ");
            for (int i = 0; i < fields.Count; i++)
                sb.Append('[').Append(Str(fields[i].nameUtf8)).Append("] = ").Append(entries[i].Var).Append(", ");
            sb.Append('}');
        }

        private void DecodeString(string var, string len, string fail)
        {
            sb.Append("if ").Append(len).Append(" < 0 or ").Append(len).Append(" > n - pos then ").Append(fail).Append(" end\n");
            sb.Append(Local(var)).Append(" = fstring(p + pos, ").Append(len).Append(")\npos = pos + ").Append(len).Append('\n');
        }

        private void DecodeArray(Entry e, string count, string fail, Depth depth)
        {
            string v = e.Var;
            int w = e.Type == DataTypeClass ? codec.MinRecordSize(e.ClassIndex) : e.Type == DataTypeString ? 4 : Width(e.Type);
            sb.Append("if ").Append(count).Append(" < 0 or ").Append(count).Append(" * ").Append(w).Append(" > n - pos then ").Append(fail).Append(" end\n");
            if (e.Type == DataTypeClass)
            {
                // The records charge a table each: more than are left cannot be built.
                sb.Append("tl = tl - 1 vl = vl - 1\nif ").Append(count).Append(" > tl or vl < 0 then ").Append(fail).Append(" end\n");
                sb.Append(Local(v)).Append(" = new_tab(").Append(count).Append(", 0)\n");
                string r = Tmp(), j = Tmp();
                sb.Append("for ").Append(j).Append(" = 1, ").Append(count).Append(" do\n");
                DecodeRecord(e.ClassIndex, r, fail, depth);
                sb.Append(v).Append('[').Append(j).Append("] = ").Append(r).Append("\nend\n");
                return;
            }
            sb.Append("tl = tl - 1 vl = vl - 1 - ").Append(count).Append("\nif tl < 0 or vl < 0 then ").Append(fail).Append(" end\n");
            sb.Append(Local(v)).Append(" = new_tab(").Append(count).Append(", 0)\n");
            if (e.Type == DataTypeString)
            {
                string l = Tmp(), j = Tmp();
                sb.Append("for ").Append(j).Append(" = 1, ").Append(count).Append(" do\nif pos + 4 > n then ").Append(fail).Append(" end\n")
                    .Append(Local(l)).Append(" = cast(i32p, p + pos)[0]\npos = pos + 4\nif ").Append(l).Append(" < 0 or ").Append(l).Append(" > n - pos then ")
                    .Append(fail).Append(" end\n").Append(v).Append('[').Append(j).Append("] = fstring(p + pos, ").Append(l).Append(")\npos = pos + ").Append(l).Append("\nend\n");
                return;
            }
            string q = Tmp();
            sb.Append(Local(q)).Append(" = ").Append(e.Type == DataTypeInt8 ? "p + pos" : $"cast({Pointer(e.Type)}, p + pos)").Append('\n');
            string Elem(string i) => e.Type == DataTypeInt64 ? $"tonumber({q}[{i}])" : $"{q}[{i}]";
            sb.Append("if ").Append(count).Append(" <= ").Append(Unrolled).Append(" then\n");
            for (int j = 1; j <= Unrolled; j++)
                sb.Append("if ").Append(count).Append(" >= ").Append(j).Append(" then ").Append(v).Append('[').Append(j).Append("] = ").Append(Elem(Int(j - 1))).Append('\n');
            for (int j = 1; j <= Unrolled; j++)
                sb.Append("end ");
            string jj = Tmp();
            sb.Append("\nelse\nfor ").Append(jj).Append(" = 1, ").Append(count).Append(" do ").Append(v).Append('[').Append(jj).Append("] = ").Append(Elem(jj + " - 1")).Append(" end\nend\n");
            sb.Append("pos = pos + ").Append(count).Append(" * ").Append(w).Append('\n');
        }

        // D[c](p, pos, n, d) -> the record (at depth d) and the position after it, or nil.
        private void Decoder(int c)
        {
            locals = 4;
            var fields = ClassList[c].fieldList;
            sb.Append("D[").Append(c).Append("] = function(p, pos, n, d)\nif d > ").Append(MaxDepth).Append(" then return nil end\n");
            sb.Append("tl = tl - 1 vl = vl - ").Append(1 + Scalars(fields)).Append('\n');
            var entries = RecordEntries(c);
            DecodeEntries(entries, "return nil", new Depth(true, 1));
            sb.Append("return ");
            Constructor(fields, entries);
            sb.Append(", pos\nend\n");
        }

        private void TopDecoder(FunctionConfig f, string nameSpace)
        {
            string fail = $"U.st = {CompiledDecline} return";
            locals = 4;
            sb.Append("t[").Append(f.decoderIndex).Append("] = function()\nlocal p = cast(u8p, U.p)\nlocal n = U.n\ntl, vl = U.tl, U.vl\nlocal pos = 2\n");
            var entries = new List<Entry>();
            int scalars = 0;
            for (int i = 1; i < f.argList.Count; i++)
            {
                var a = f.argList[i];
                entries.Add(new Entry(a.argType, a.classIndex, a.IsArray(), "a" + Int(i)));
                if (!a.IsArray() && a.argType != DataTypeClass)
                    scalars++;
            }
            if (scalars > 0)
                sb.Append("vl = vl - ").Append(scalars).Append('\n');
            DecodeEntries(entries, fail, new Depth(false, 1));
            sb.Append("if tl < 0 or vl < 0 then ").Append(fail).Append(" end\n");
            string fname = Str(f.nameUtf8);
            if (nameSpace.Length == 0)
            {
                sb.Append("local fn = rawget(G, ").Append(fname).Append(")\n");
            }
            else
            {
                sb.Append("local ns = rawget(G, ").Append(Str(Encoding.UTF8.GetBytes(nameSpace)))
                    .Append(")\nif type(ns) ~= \"table\" or getmetatable(ns) ~= nil then ").Append(fail).Append(" end\nlocal fn = rawget(ns, ").Append(fname).Append(")\n");
            }
            // The native side calls the script function through the runner, from the same C frame as the field-by-field codec.
            sb.Append("if type(fn) ~= \"function\" then ").Append(fail).Append(" end\nU.pos = pos\nreturn call, fn");
            for (int i = 1; i < f.argList.Count; i++)
                sb.Append(", a").Append(i);
            sb.Append("\nend\n");
        }

        // ---- encoding ----

        private static string NumberCheck(string v, string fail) =>
            $"if type({v}) ~= \"number\" or not ({v} >= LO and {v} < HI) then {fail} end\n";

        private static string PlainTable(string v, string fail) =>
            $"if type({v}) ~= \"table\" or getmetatable({v}) ~= nil then {fail} end\n";

        private static string Write(int type, string at, string value) => type switch
        {
            DataTypeInt8 => $"p[{at}] = cast(i64, {value})",
            _ => $"cast({Pointer(type)}, p + ({at}))[0] = cast(i64, {value})",
        };

        // Writes the entries (their values already in their variables) in order.
        private void EncodeEntries(List<Entry> entries, string fail, Depth depth)
        {
            int k = 0;
            while (k < entries.Count)
            {
                var run = new List<(Entry E, int Off)>();
                int width = 0;
                while (k < entries.Count && !entries[k].Array && Width(entries[k].Type) > 0)
                {
                    run.Add((entries[k], width));
                    width += Width(entries[k].Type);
                    k++;
                }
                Entry? str = k < entries.Count && !entries[k].Array && entries[k].Type == DataTypeString ? entries[k++] : null;
                if (run.Count > 0 || str is not null)
                {
                    foreach (var (e, _) in run)
                        sb.Append(NumberCheck(e.Var, fail));
                    string? len = null;
                    if (str is { } s)
                    {
                        len = Tmp();
                        sb.Append("if type(").Append(s.Var).Append(") ~= \"string\" then ").Append(fail).Append(" end\n").Append(Local(len)).Append(" = #").Append(s.Var).Append('\n');
                        sb.Append("if pos + ").Append(width + 4).Append(" + ").Append(len).Append(" > cap then ").Append(fail).Append(" end\n");
                    }
                    else
                    {
                        sb.Append("if pos + ").Append(width).Append(" > cap then ").Append(fail).Append(" end\n");
                    }
                    foreach (var (e, off) in run)
                        sb.Append(Write(e.Type, At(off), e.Var)).Append('\n');
                    if (str is { } s2)
                    {
                        sb.Append("cast(i32p, p + (").Append(At(width)).Append("))[0] = ").Append(len).Append('\n');
                        sb.Append("copy(p + (").Append(At(width + 4)).Append("), ").Append(s2.Var).Append(", ").Append(len).Append(")\n");
                        sb.Append("pos = pos + ").Append(width + 4).Append(" + ").Append(len).Append('\n');
                    }
                    else
                    {
                        sb.Append("pos = pos + ").Append(width).Append('\n');
                    }
                    continue;
                }
                var entry = entries[k++];
                if (entry.Array)
                    EncodeArray(entry, fail, depth);
                else
                    EncodeRecord(entry.ClassIndex, entry.Var, fail, depth);
            }
        }

        // The record of class c held by `var`, at `depth`.
        private void EncodeRecord(int c, string var, string fail, Depth depth)
        {
            if (!Inline(c))
            {
                sb.Append("pos = E[").Append(c).Append("](p, pos, cap, ").Append(var).Append(", ").Append(depth.Expr)
                    .Append(")\nif not pos then ").Append(fail).Append(" end\n");
                return;
            }
            sb.Append(PlainTable(var, fail));
            if (depth.Dynamic)
                sb.Append("if ").Append(depth.Expr).Append(" > ").Append(MaxDepth).Append(" then ").Append(fail).Append(" end\n");
            else if (depth.Offset > MaxDepth)
                sb.Append("do ").Append(fail).Append(" end\n");
            EncodeFields(c, var, fail, depth.Child);
        }

        // Reads the fields of the record in `var` into locals and writes them.
        private void EncodeFields(int c, string var, string fail, Depth child)
        {
            var fields = ClassList[c].fieldList;
            var entries = RecordEntries(c);
            for (int i = 0; i < fields.Count; i++)
                sb.Append(Local(entries[i].Var)).Append(" = ").Append(var).Append('[').Append(Str(fields[i].nameUtf8)).Append("]\n");
            EncodeEntries(entries, fail, child);
        }

        private void EncodeArray(Entry e, string fail, Depth depth)
        {
            string v = e.Var;
            string c = Tmp();
            sb.Append(PlainTable(v, fail)).Append(Local(c)).Append(" = #").Append(v).Append('\n');
            if (e.Type == DataTypeClass || e.Type == DataTypeString)
            {
                string j = Tmp();
                sb.Append("if pos + 4 > cap then ").Append(fail).Append(" end\ncast(i32p, p + pos)[0] = ").Append(c).Append("\npos = pos + 4\n");
                sb.Append("for ").Append(j).Append(" = 1, ").Append(c).Append(" do\n");
                if (e.Type == DataTypeClass)
                {
                    string r = Tmp();
                    sb.Append(Local(r)).Append(" = ").Append(v).Append('[').Append(j).Append("]\n");
                    EncodeRecord(e.ClassIndex, r, fail, depth);
                    sb.Append("end\n");
                }
                else
                {
                    string s = Tmp(), l = Tmp();
                    sb.Append(Local(s)).Append(" = ").Append(v).Append('[').Append(j).Append("]\nif type(").Append(s).Append(") ~= \"string\" then ").Append(fail)
                        .Append(" end\n").Append(Local(l)).Append(" = #").Append(s).Append("\nif pos + 4 + ").Append(l).Append(" > cap then ").Append(fail)
                        .Append(" end\ncast(i32p, p + pos)[0] = ").Append(l).Append("\ncopy(p + (pos + 4), ").Append(s).Append(", ").Append(l)
                        .Append(")\npos = pos + 4 + ").Append(l).Append("\nend\n");
                }
                return;
            }
            int w = Width(e.Type);
            sb.Append("if pos + 4 + ").Append(c).Append(" * ").Append(w).Append(" > cap then ").Append(fail).Append(" end\n");
            sb.Append("cast(i32p, p + pos)[0] = ").Append(c).Append('\n');
            string q = Tmp(), x = Tmp();
            sb.Append(Local(q)).Append(" = ").Append(e.Type == DataTypeInt8 ? "p + (pos + 4)" : $"cast({Pointer(e.Type)}, p + (pos + 4))").Append('\n');
            sb.Append(Local(x)).Append('\n');
            string Elem(string j, string i) => $"{x} = {v}[{j}]\n{NumberCheck(x, fail)}{q}[{i}] = cast(i64, {x})\n";
            sb.Append("if ").Append(c).Append(" <= ").Append(Unrolled).Append(" then\n");
            for (int j = 1; j <= Unrolled; j++)
                sb.Append("if ").Append(c).Append(" >= ").Append(j).Append(" then\n").Append(Elem(Int(j), Int(j - 1)));
            for (int j = 1; j <= Unrolled; j++)
                sb.Append("end ");
            string jj = Tmp();
            sb.Append("\nelse\nfor ").Append(jj).Append(" = 1, ").Append(c).Append(" do\n").Append(Elem(jj, jj + " - 1")).Append("end\nend\n");
            sb.Append("pos = pos + 4 + ").Append(c).Append(" * ").Append(w).Append('\n');
        }

        // E[c](p, pos, cap, r, d) -> the position after the record r (at depth d), or nil.
        private void Encoder(int c)
        {
            locals = 5;
            sb.Append("E[").Append(c).Append("] = function(p, pos, cap, r, d)\n").Append(PlainTable("r", "return nil"))
                .Append("if d > ").Append(MaxDepth).Append(" then return nil end\n");
            EncodeFields(c, "r", "return nil", new Depth(true, 1));
            sb.Append("return pos\nend\n");
        }

        private void TopEncoder(FunctionConfig f)
        {
            string fail = $"P.st = {CompiledDecline} return";
            locals = f.argList.Count + 3;
            sb.Append("t[").Append(f.encoderIndex).Append("] = function(");
            for (int i = 1; i < f.argList.Count; i++)
                sb.Append(i == 1 ? "a" : ", a").Append(i);
            sb.Append(")\nlocal p = cast(u8p, P.p)\nlocal cap = P.n\nif cap < 6 then ").Append(fail).Append(" end\n");
            sb.Append("cast(i16p, p + 4)[0] = ").Append(f.funcId).Append("\nlocal pos = 6\n");
            var entries = new List<Entry>();
            for (int i = 1; i < f.argList.Count; i++)
            {
                var a = f.argList[i];
                entries.Add(new Entry(a.argType, a.classIndex, a.IsArray(), "a" + Int(i)));
            }
            EncodeEntries(entries, fail, new Depth(false, 1));
            sb.Append("P.pos = pos\nP.st = ").Append(CompiledDone).Append("\nend\n");
        }
    }
}
