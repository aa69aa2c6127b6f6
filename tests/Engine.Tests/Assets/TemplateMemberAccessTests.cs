/*
 * Sets properties through TemplateMember and expects the results and exceptions that reflection
 * would give. Holder, Derived and Pair supply the kinds of property to try: value types,
 * nullables, enums, a virtual one, one that throws, and one on a struct.
 */
using System.Numerics;
using System.Reflection;

namespace VyxShell.Engine.Tests.Assets;

/// <summary>Template members read and write properties as reflection does, whatever path they take.</summary>
public class TemplateMemberAccessTests
{
    /// <summary>
    /// Several properties start away from their type's default, so storing null or zero leaves a
    /// visible change.
    /// </summary>
    public class Holder
    {
        private int _guarded;

        public Vector2 Size { get; set; } = new(1, 2);
        public double Ratio { get; set; }
        public int? Maybe { get; set; } = 5;
        public string? Text { get; set; } = "x";
        public Mood Mood { get; set; }
        public Shade Shade { get; set; } = Shade.Dark;
        public virtual int Level { get; set; }

        public int Guarded
        {
            get => _guarded;
            set => _guarded = value >= 0 ? value : throw new InvalidOperationException("no negatives");
        }
    }

    /// <summary>
    /// Multiplying by ten shows which setter ran: 4 becomes 40 only through the override.
    /// </summary>
    public sealed class Derived : Holder
    {
        public override int Level { get => base.Level; set => base.Level = value * 10; }
    }

    /// <summary>
    /// Backed by byte instead of int, so a boxed byte must be accepted as its underlying number.
    /// </summary>
    public enum Shade : byte { Light = 1, Dark = 200 }

    public struct Pair
    {
        public float A { get; set; }
    }

    static TemplateMember Member(Type t, string name) => TemplateMembers.For(t).Find(name)!;

    [Fact]
    public void PropertiesTakeValuesNullsAndConversionsAsReflectionDoes()
    {
        var h = new Holder();
        (string Member, object? Value, object? Expected)[] cases =
        [
            ("Size", new Vector2(3, 4), new Vector2(3, 4)),
            ("Size", null, Vector2.Zero),       // null stores the default of a value type
            ("Ratio", 2.5, 2.5),
            ("Ratio", 3, 3.0),                  // a widening conversion reflection makes
            ("Maybe", 7, 7),
            ("Maybe", null, null),
            ("Text", null, null),
            ("Mood", Mood.Sleepy, Mood.Sleepy),
            ("Mood", 1, Mood.Angry),            // an enum from its underlying number
            ("Mood", null, Mood.Calm),
            ("Shade", Shade.Light, Shade.Light), // an enum of another underlying type
            ("Shade", (byte)200, Shade.Dark),
        ];
        // The cases share one Holder and run in order, so a Set that did nothing would leave the
        // previous value and fail.
        foreach (var (name, value, expected) in cases)
        {
            var m = Member(typeof(Holder), name);
            m.Set(h, value);
            Assert.Equal(expected, m.Get(h));
            // Reading through real reflection as well catches a Get and Set that are wrong in the
            // same way.
            Assert.Equal(expected, typeof(Holder).GetProperty(name)!.GetValue(h));
        }
        // An unsuitable value fails as a plain ArgumentException, whereas an exception from inside
        // the setter arrives wrapped.
        Assert.Throws<ArgumentException>(() => Member(typeof(Holder), "Ratio").Set(h, "text"));
    }

    [Fact]
    public void OverridesDispatchAndAccessorFailuresArriveWrapped()
    {
        var d = new Derived();
        Member(typeof(Derived), "Level").Set(d, 4);
        Assert.Equal(40, d.Level);
        var e = Assert.Throws<TargetInvocationException>(() => Member(typeof(Holder), "Guarded").Set(new Holder(), -1));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        // a struct's property is set on the box it is given
        object box = new Pair();
        // Unboxing makes a copy, so the boxed object itself has to be passed for the change to be
        // seen.
        Member(typeof(Pair), "A").Set(box, 1.5f);
        Assert.Equal(1.5f, ((Pair)box).A);
    }
}
