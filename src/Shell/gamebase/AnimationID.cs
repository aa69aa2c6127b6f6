using VyxShell.Lua;

/// <summary>Animation ids scripts may use instead of names; a member's name is the animation it selects.</summary>
[LuaExport("AnimationID")]
public enum AnimationID
{
    die = 1,
    idle = 2,
    walk = 3,
    win = 4,
    attack = 5,
    magic = 6,
}

/// <summary>Mapping between animation names (or numbers as text) and <see cref="AnimationID"/>.</summary>
public static class AnimationIds
{
    /// <summary>The id whose name is <paramref name="ani"/> (or whose number it spells); false for others.</summary>
    public static bool TryParse(string? ani, out int id)
    {
        id = 0;
        if (string.IsNullOrEmpty(ani)) return false;
        if (int.TryParse(ani, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            if (!Enum.IsDefined(typeof(AnimationID), n)) return false;
            id = n;
            return true;
        }
        if (!Enum.TryParse<AnimationID>(ani, ignoreCase: false, out var v) || !Enum.IsDefined(v)) return false;
        id = (int)v;
        return true;
    }

    /// <summary>The animation name of an id; null when it is none.</summary>
    public static string? NameOf(int id) => Enum.IsDefined(typeof(AnimationID), id) ? ((AnimationID)id).ToString() : null;
}
