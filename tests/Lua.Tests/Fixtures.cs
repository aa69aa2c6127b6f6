/*
 * Supplies the enums, delegate and classes that the tests expose to Lua, each giving results that
 * reveal which member ran and with what values. Tool covers static calls and conversions, Sample
 * and its subclass Character cover instance members and overriding, and Leaf covers members
 * inherited from an unregistered base. Probe and Clicker are behaviours for scene objects, while
 * Host lets a script call back into its own state. Static fields and properties keep their values
 * between tests in the same process.
 */
using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.Lua.Tests;

/// <summary>
/// The values have gaps, so a member's number differs from its position: Hand is third but equals
/// 7.
/// </summary>
public enum Joint
{
    None = 0,
    Head = 2,
    Hand = 7,
}

/// <summary>
/// Byte-backed flags that combine by bits: A | B is 3.
/// </summary>
[Flags]
public enum Mask : byte
{
    A = 1,
    B = 2,
}

public delegate void VoidDelegateXArgs(params object[] args);

/// <summary>Static class with one member of each kind.</summary>
public static class Tool
{
    public const int Answer = 42;
    public static int Counter;

    public static string Mode { get; set; } = "normal";

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// No arguments give 0; a total beyond the int range throws OverflowException.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// The prefix of each Describe result tells which overload was picked, by argument count or by
    /// type.
    /// </summary>
    public static string Describe(int x) => "int " + x;

    public static string Describe(string s) => "string " + s;

    public static string Describe(int x, int y) => $"two {x} {y}";

    public static string Describe(Vector3 v) => $"vector3 {v.X}";

    public static string Describe(Vector2 v) => $"vector2 {v.X}";

    public static string Describe(Sample o) => "sample " + o.Name;

    /// <summary>
    /// A Character also fits the Sample overload, so the prefix shows whether the more specific one
    /// was chosen.
    /// </summary>
    public static string Describe(Character c) => "character " + c.Name;

    /// <summary>
    /// Optional(1) gives "1 10 nil": b falls back to 10 and a null c is written as nil.
    /// </summary>
    public static string Optional(int a, int b = 10, string? c = null) => $"{a} {b} {c ?? "nil"}";

    /// <summary>
    /// On text that is no int, returns false and leaves value at 0.
    /// </summary>
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// A null argument throws NullReferenceException here, whereas MaybeObject answers "none".
    /// </summary>
    public static string NeedsObject(Sample s) => s.Name;

    public static string MaybeObject(Sample? s) => s?.Name ?? "none";

    public static int CallBack(Func<int, int> f, int x) => f(x);

    public static string Spread(VoidDelegateXArgs d)
    {
        // Arrives as one array of four elements; the trailing null is an element, not a missing
        // array.
        d("a", 2.5, true, null!);
        return "done";
    }

    public static Action<int>? Stored;

    public static Func<int, int> MakeDoubler() => x => x * 2;

    /// <summary>
    /// Head gives Hand; any other value, None included, gives Head.
    /// </summary>
    public static Joint NextJoint(Joint j) => j == Joint.Head ? Joint.Hand : Joint.Head;

    public static int Byte(byte b) => b;

    public static float Float(float f) => f;

    public static long Long(long v) => v;

    /// <summary>A dictionary with one entry under key, typed as object (converted by its runtime type).</summary>
    public static object Keyed(object key) => new Dictionary<object, int> { [key] = 1 };

    public static object? Box { get; set; }

    public static void Nothing()
    {
    }
}

/// <summary>Instance class: fields, properties, indexer, events, constructors.</summary>
public class Sample
{
    private readonly Dictionary<string, int> items = [];

    public Sample()
    {
    }

    public Sample(string name) => Name = name;

    public Sample(string name, int level)
    {
        Name = name;
        Level = level;
    }

    public string Name = "sample";

    public int Level { get; set; }

    public readonly int Fixed = 5;

    /// <summary>
    /// Vector3 is a struct, so the getter returns a copy; changing X on that copy has no effect
    /// until the whole vector is assigned back.
    /// </summary>
    public Vector3 Position { get; set; } = new(1, 2, 3);

    public Color Tint { get; set; } = Color.Red;

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public RectF Area { get; set; } = new(1, 2, 3, 4);

    /// <summary>
    /// Holds a zero byte and 255, values that handling the data as text could cut short or alter.
    /// </summary>
    public byte[] Data { get; set; } = [0, 1, 2, 255];

    public List<int> Numbers { get; set; } = [1, 2, 3];

    public Dictionary<string, double> Table { get; set; } = new() { ["a"] = 1 };

    public Sample? Friend { get; set; }

    public Action<string>? OnNamed { get; set; }

    public int this[string key]
    {
        // A key that was never set reads as -1 instead of throwing.
        get => items.TryGetValue(key, out int v) ? v : -1;
        set => items[key] = value;
    }

    public event Action<int>? Changed;

    public void Raise(int v) => Changed?.Invoke(v);

    /// <summary>
    /// The event is null without subscribers, hence the fallback to 0; this shows whether handlers
    /// were really removed.
    /// </summary>
    public int Handlers => Changed?.GetInvocationList().Length ?? 0;

    public string Greet(string who) => $"{Name} greets {who}";

    public virtual string Kind() => "sample";

    public override string ToString() => "Sample:" + Name;
}

public class Character : Sample
{
    public Character()
        : base("hero")
    {
    }

    public int Hp { get; set; } = 100;

    /// <summary>
    /// Runs even when a Character is called through a Sample reference.
    /// </summary>
    public override string Kind() => "character";

    /// <summary>
    /// Adds to the inherited one-argument Greet: ("ab", 2) gives "abab", 0 gives an empty string
    /// and a negative count throws.
    /// </summary>
    public string Greet(string who, int times) => string.Concat(Enumerable.Repeat(who, times));
}

/// <summary>Not exported itself: its members show up on the exported subclass.</summary>
public class HiddenBase
{
    public string Inherited() => "from hidden base";
}

public sealed class Leaf : HiddenBase
{
    public int Value { get; set; } = 7;
}

public sealed class Probe : Behaviour
{
    public int Hits;

    public void Hit() => Hits++;
}

/// <summary>Lets scripts reach the state that runs them (to close it from inside a call).</summary>
public static class Host
{
    /// <summary>
    /// Each thread has its own value, starting as null, so State must be set on the thread that
    /// runs the script before Close or Again is called.
    /// </summary>
    [ThreadStatic]
    public static LuaState? State;

    public static void Close() => State!.Dispose();

    /// <summary>
    /// Enters the state again by calling a global Lua function by name, possibly while an outer
    /// call is still running.
    /// </summary>
    public static int Again(string name) => State!.Invoke<int>(name);
}

/// <summary>A behaviour with a script-settable click handler (the shape of a button).</summary>
public sealed class Clicker : Behaviour
{
    public Action? OnClick { get; set; }

    public void Click() => OnClick?.Invoke();
}
