using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A sprite and its alternatives. On creation <see cref="target"/> defaults to the sprite of the image on
/// the same object, and joins <see cref="backupList"/> when the list's first entry is empty (or the list is).
/// </summary>
[LuaExport]
public sealed class BackupImage : Behaviour
{
    public Sprite? target;

    public List<Sprite?> backupList = new();

    protected override void OnCreate()
    {
        target ??= SceneObject.GetComponent<Image>()?.Sprite;
        backupList ??= new List<Sprite?>();
        if (backupList.Count == 0 || backupList[0] is null) backupList.Add(target);
    }

    /// <summary>Entry <paramref name="index"/> of the list (an index outside it is an error).</summary>
    public Sprite? GetSpriteByIndex(int index)
    {
        if ((uint)index >= (uint)backupList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"BackupImage '{Name}' has {backupList.Count} sprites.");
        return backupList[index];
    }

    public Sprite? GetTarget() => target;
}
