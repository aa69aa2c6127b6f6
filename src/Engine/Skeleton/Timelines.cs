namespace VyxShell.Engine.Skeleton;

/// <summary>
/// Keys over time that change one property of a bone or slot. Applying blends the sampled value into
/// the pose with an alpha (1 = replace); the pose starts each frame from its setup values.
/// </summary>
public abstract class Timeline
{
    protected Timeline(float[] times) => Times = times;

    /// <summary>Key times in seconds, ascending.</summary>
    public float[] Times { get; }

    public float Duration => Times.Length == 0 ? 0 : Times[^1];

    public abstract void Apply(SkeletonPose pose, float time, float alpha);

    /// <summary>What the timeline changes (kind and bone or slot index): two timelines with one key change the same value.</summary>
    public abstract int TargetKey { get; }

    /// <summary>Moves the value this timeline keys back towards its setup value (an animation fading out).</summary>
    public virtual void FadeToSetup(SkeletonPose pose, float alpha) { }

    /// <summary>Index of the last key at or before <paramref name="time"/> (-1 before the first key).</summary>
    public static int KeyAt(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }
}

/// <summary>A timeline of numbers (Stride per key) with a curve per segment.</summary>
public abstract class CurveTimeline : Timeline
{
    protected CurveTimeline(float[] times, float[] values, int stride, CurveKind[] kinds, float[] bezier) : base(times)
    {
        Values = values;
        Stride = stride;
        Kinds = kinds;
        BezierPoints = bezier;
        int beziers = 0;
        foreach (var kind in kinds)
            if (kind == CurveKind.Bezier) beziers++;
        if (beziers == 0 || beziers > MaxTabledSegments) return;
        _bezierTables = new float[kinds.Length][];
        for (int k = 0; k < kinds.Length; k++)
            if (kinds[k] == CurveKind.Bezier) _bezierTables[k] = Curves.ValueTable(bezier[k * 4], bezier[k * 4 + 1], bezier[k * 4 + 2], bezier[k * 4 + 3]);
    }

    /// <summary>Timelines with more bezier segments than this solve each sample instead of keeping tables.</summary>
    public const int MaxTabledSegments = 1024;

    private readonly float[][]? _bezierTables;

    public float[] Values { get; }
    public int Stride { get; }

    /// <summary>Curve of the segment after key i.</summary>
    public CurveKind[] Kinds { get; }

    /// <summary>Control points (x1, y1, x2, y2) of the segment after key i, at 4 i.</summary>
    public float[] BezierPoints { get; }

    /// <summary>
    /// Where <paramref name="time"/> falls: the values of key <paramref name="a"/> (an index into
    /// <see cref="Values"/>) blended with the next key's by the returned fraction (0: hold key a).
    /// </summary>
    public float Segment(float time, out int a)
    {
        var times = Times;
        int k = KeyAt(times, time);
        if (k < 0) k = 0;
        a = k * Stride;
        if (k >= times.Length - 1 || Kinds[k] == CurveKind.Stepped || time <= times[k]) return 0;
        float span = times[k + 1] - times[k];
        float f = span > 0 ? (time - times[k]) / span : 1;
        if (Kinds[k] == CurveKind.Bezier)
        {
            int c = k * 4;
            f = _bezierTables is { } tables ? Curves.FromTable(tables[k], f)
                : Curves.Bezier(f, BezierPoints[c], BezierPoints[c + 1], BezierPoints[c + 2], BezierPoints[c + 3]);
        }
        return f;
    }

    /// <summary>Channel <paramref name="channel"/> of the values at key index <paramref name="a"/> blended by <paramref name="f"/>.</summary>
    protected float Value(int a, int channel, float f)
    {
        float v = Values[a + channel];
        return f == 0 ? v : v + (Values[a + Stride + channel] - v) * f;
    }

    /// <summary>The value at <paramref name="time"/>: the first key before it, the last key past the end.</summary>
    public void Sample(float time, Span<float> result)
    {
        int k = KeyAt(Times, time);
        if (k < 0) k = 0;
        int a = k * Stride;
        if (k >= Times.Length - 1 || Kinds[k] == CurveKind.Stepped || time <= Times[k])
        {
            for (int i = 0; i < Stride; i++) result[i] = Values[a + i];
            return;
        }
        float span = Times[k + 1] - Times[k];
        float f = span > 0 ? (time - Times[k]) / span : 1;
        if (Kinds[k] == CurveKind.Bezier)
        {
            int c = k * 4;
            f = Curves.Bezier(f, BezierPoints[c], BezierPoints[c + 1], BezierPoints[c + 2], BezierPoints[c + 3]);
        }
        int b = a + Stride;
        for (int i = 0; i < Stride; i++) result[i] = Values[a + i] + (Values[b + i] - Values[a + i]) * f;
    }
}

/// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
public sealed class RotateTimeline(int bone, float[] times, float[] values, CurveKind[] kinds, float[] bezier)
    : CurveTimeline(times, values, 1, kinds, bezier)
{
    public int BoneIndex { get; } = bone;

    public override void Apply(SkeletonPose pose, float time, float alpha)
    {
        float f = Segment(time, out int a);
        var bone = pose.Bones[BoneIndex];
        float target = bone.Data.Rotation + Value(a, 0, f);
        float delta = target - bone.Rotation;
        delta -= MathF.Round(delta / 360f) * 360f; // the short way round
        bone.Rotation += delta * alpha;
    }

    public override int TargetKey => (1 << 16) | BoneIndex;

    public override void FadeToSetup(SkeletonPose pose, float alpha)
    {
        var bone = pose.Bones[BoneIndex];
        float delta = bone.Data.Rotation - bone.Rotation;
        delta -= MathF.Round(delta / 360f) * 360f;
        bone.Rotation += delta * alpha;
    }
}

/// <summary>Bone translation, added to the setup translation.</summary>
public sealed class TranslateTimeline(int bone, float[] times, float[] values, CurveKind[] kinds, float[] bezier)
    : CurveTimeline(times, values, 2, kinds, bezier)
{
    public int BoneIndex { get; } = bone;

    public override void Apply(SkeletonPose pose, float time, float alpha)
    {
        float f = Segment(time, out int a);
        var bone = pose.Bones[BoneIndex];
        bone.X += (bone.Data.X + Value(a, 0, f) - bone.X) * alpha;
        bone.Y += (bone.Data.Y + Value(a, 1, f) - bone.Y) * alpha;
    }

    public override int TargetKey => (2 << 16) | BoneIndex;

    public override void FadeToSetup(SkeletonPose pose, float alpha)
    {
        var bone = pose.Bones[BoneIndex];
        bone.X += (bone.Data.X - bone.X) * alpha;
        bone.Y += (bone.Data.Y - bone.Y) * alpha;
    }
}

/// <summary>Bone scale, multiplying the setup scale.</summary>
public sealed class ScaleTimeline(int bone, float[] times, float[] values, CurveKind[] kinds, float[] bezier)
    : CurveTimeline(times, values, 2, kinds, bezier)
{
    public int BoneIndex { get; } = bone;

    public override void Apply(SkeletonPose pose, float time, float alpha)
    {
        float f = Segment(time, out int a);
        var bone = pose.Bones[BoneIndex];
        bone.ScaleX += (bone.Data.ScaleX * Value(a, 0, f) - bone.ScaleX) * alpha;
        bone.ScaleY += (bone.Data.ScaleY * Value(a, 1, f) - bone.ScaleY) * alpha;
    }

    public override int TargetKey => (3 << 16) | BoneIndex;

    public override void FadeToSetup(SkeletonPose pose, float alpha)
    {
        var bone = pose.Bones[BoneIndex];
        bone.ScaleX += (bone.Data.ScaleX - bone.ScaleX) * alpha;
        bone.ScaleY += (bone.Data.ScaleY - bone.ScaleY) * alpha;
    }
}

/// <summary>Slot colour (r, g, b, a), replacing the setup colour.</summary>
public sealed class ColorTimeline(int slot, float[] times, float[] values, CurveKind[] kinds, float[] bezier)
    : CurveTimeline(times, values, 4, kinds, bezier)
{
    public int SlotIndex { get; } = slot;

    public override void Apply(SkeletonPose pose, float time, float alpha)
    {
        Span<float> v = stackalloc float[4];
        Sample(time, v);
        var slot = pose.Slots[SlotIndex];
        var c = slot.Color;
        slot.Color = new Color(c.R + (v[0] - c.R) * alpha, c.G + (v[1] - c.G) * alpha, c.B + (v[2] - c.B) * alpha, c.A + (v[3] - c.A) * alpha);
    }

    public override int TargetKey => (4 << 16) | SlotIndex;

    public override void FadeToSetup(SkeletonPose pose, float alpha)
    {
        var slot = pose.Slots[SlotIndex];
        slot.Color = Color.LerpUnclamped(slot.Color, slot.Data.Color, alpha);
    }
}

/// <summary>Which attachment a slot shows (null: none); switches at keys. Applied when alpha is at least 0.5.</summary>
public sealed class AttachmentTimeline(int slot, float[] times, string?[] names) : Timeline(times)
{
    public int SlotIndex { get; } = slot;
    public string?[] Names { get; } = names;

    public override void Apply(SkeletonPose pose, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(Times, time);
        if (k < 0) return;
        pose.SetAttachment(SlotIndex, Names[k]);
    }

    public override int TargetKey => (5 << 16) | SlotIndex;

    public override void FadeToSetup(SkeletonPose pose, float alpha)
    {
        if (alpha >= 0.5f) pose.SetAttachment(SlotIndex, pose.Slots[SlotIndex].Data.Attachment);
    }
}

/// <summary>Draw order: each key a permutation of slot indices (null: the setup order). Applied when alpha is at least 0.5.</summary>
public sealed class DrawOrderTimeline(float[] times, int[]?[] orders) : Timeline(times)
{
    public int[]?[] Orders { get; } = orders;

    public override void Apply(SkeletonPose pose, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(Times, time);
        if (k < 0) return;
        var order = Orders[k];
        var draw = pose.DrawOrder;
        for (int i = 0; i < draw.Length; i++) draw[i] = order is null ? i : order[i];
    }

    public override int TargetKey => 6 << 16;

    public override void FadeToSetup(SkeletonPose pose, float alpha)
    {
        if (alpha < 0.5f) return;
        var draw = pose.DrawOrder;
        for (int i = 0; i < draw.Length; i++) draw[i] = i;
    }
}

/// <summary>An event key's values.</summary>
public readonly record struct SkeletonEvent(EventData Data, float Time, int Int, float Float, string? String)
{
    public string Name => Data.Name;
}

/// <summary>Events at key times; collected rather than applied.</summary>
public sealed class EventTimeline(float[] times, SkeletonEvent[] events) : Timeline(times)
{
    public SkeletonEvent[] Events { get; } = events;

    public override void Apply(SkeletonPose pose, float time, float alpha) { }

    public override int TargetKey => 0;

    /// <summary>Adds the events with lastTime &lt; t &lt;= time (t = 0 included when lastTime is negative).</summary>
    public void Collect(float lastTime, float time, List<SkeletonEvent> into)
    {
        for (int i = 0; i < Times.Length; i++)
        {
            float t = Times[i];
            if (t > lastTime && t <= time) into.Add(Events[i]);
        }
    }
}

/// <summary>An animation: its timelines and its length in seconds.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, Timeline[] timelines, float duration)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Timelines = timelines;
        Duration = duration;
        foreach (var t in timelines)
        {
            if (t is EventTimeline e) Events = e;
            else _keys.Add(t.TargetKey);
        }
    }

    private readonly HashSet<int> _keys = new();

    /// <summary>Whether one of the timelines changes the value of <paramref name="targetKey"/>.</summary>
    public bool Keys(int targetKey) => _keys.Contains(targetKey);

    public string Name { get; }
    public Timeline[] Timelines { get; }
    public float Duration { get; }
    public EventTimeline? Events { get; }

    /// <summary>Applies every timeline at <paramref name="time"/> (wrapped when looping, held at the end otherwise).</summary>
    public void Apply(SkeletonPose pose, float time, bool loop, float alpha)
    {
        if (loop && Duration > 0) time %= Duration;
        else if (time > Duration) time = Duration;
        var tl = Timelines;
        for (int i = 0; i < tl.Length; i++) tl[i].Apply(pose, time, alpha);
    }

    /// <summary>Fades the values this clip keys and <paramref name="next"/> does not back to setup (mixing out).</summary>
    public void FadeOut(SkeletonPose pose, SkeletonClip next, float alpha)
    {
        var tl = Timelines;
        for (int i = 0; i < tl.Length; i++)
            if (tl[i] is not EventTimeline && !next.Keys(tl[i].TargetKey)) tl[i].FadeToSetup(pose, alpha);
    }
}
