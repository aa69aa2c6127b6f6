/*
 * Tests four small UI components on real scene objects: an invisible graphic that takes clicks,
 * two sprite holders and a pop-up with end-of-animation callbacks. Only the click test needs the
 * canvas, frames and pointer input of WidgetKit; the others build loose scene objects and call the
 * components directly.
 */
using System.Numerics;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

/// <summary>The click catcher, the sprite swappers and the pop-up hooks.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Counts the clicks that reach its object, so two of them show which of two overlapping
    /// objects was hit.
    /// </summary>
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// The sprites share one texture but are separate objects, which is what lets Assert.Same tell
    /// them apart.
    /// </summary>
    private static Sprite[] Sprites(int n)
    {
        var tex = new Texture2D(2, 2);
        return Enumerable.Range(0, n).Select(_ => Sprite.Create(tex, new RectF(0, 0, 2, 2), new Vector2(0.5f, 0.5f))).ToArray();
    }

    [Fact]
    public void Empty4Raycast_catches_a_click_over_its_rect_and_draws_nothing()
    {
        var back = WidgetKit.Rect(_kit.Canvas, "Back", 0, 0, 200, 100);
        back.AddComponent<Image>();
        var behind = back.AddComponent<Clicks>();
        var catcher = WidgetKit.Rect(_kit.Canvas, "Catcher", 20, 20, 50, 50);
        var graphic = catcher.AddComponent<Empty4Raycast>();
        var caught = catcher.AddComponent<Clicks>();
        _kit.Frame();

        // The catcher covers 20 to 70 on both axes, so (40, 40) lies over both objects, and the
        // one on top must take the click alone.
        _kit.Press(40, 40);
        _kit.Release(40, 40);
        Assert.Equal((1, 0), (caught.Count, behind.Count));
        _kit.Press(150, 80); // outside the catcher
        _kit.Release(150, 80);
        Assert.Equal((1, 1), (caught.Count, behind.Count));

        // Having no mesh must not stop the graphic from being hit.
        Assert.Equal(0, graphic.MeshVertices.Length);
        Assert.Equal(2, _kit.Backend.Draws.Sum(d => d.TriangleCount)); // the back image's quad only
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 0)]   // beyond the sprites: unchanged
    [InlineData(-1, 0)]
    public void UISpriteChange_shows_the_sprite_at_an_index_within_its_array(int index, int expected)
    {
        var sprites = Sprites(3);
        var o = new SceneObject("Icon");
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprites[0];
        var change = o.AddComponent<UISpriteChange>();
        change.sprites = sprites;
        change.SetSprite(index);
        Assert.Same(sprites[expected], renderer.Sprite);
        // Without a renderer and with no sprites assigned the call must simply return.
        new SceneObject("NoRenderer").AddComponent<UISpriteChange>().SetSprite(0); // nothing to change
    }

    [Fact]
    public void BackupImage_falls_back_to_the_image_sprite_and_appends_it_for_an_empty_first_entry()
    {
        var sprites = Sprites(3);
        // the list as a template gives it, seen by the creation of a clone
        BackupImage Make(List<Sprite?> list, Sprite imageSprite)
        {
            var o = new SceneObject("Pic", null, rect: true);
            o.AddComponent<Image>().Sprite = imageSprite;
            var original = o.AddComponent<BackupImage>();
            // Target and list are set before cloning, because the component fills its gaps while
            // the clone is created. A target left set here would hide that fallback.
            original.target = null;
            original.backupList = list;
            return Instantiator.Instantiate(o).GetComponent<BackupImage>()!;
        }

        var empty = Make([null], sprites[0]);
        Assert.Same(sprites[0], empty.GetTarget());
        // The null entry keeps its place and the image's sprite goes behind it, so existing
        // indices do not shift.
        Assert.Equal([null, sprites[0]], empty.backupList);

        var none = Make([], sprites[1]);
        Assert.Same(sprites[1], none.GetSpriteByIndex(0));
        // The fallback gives an empty list one usable index, 0; beyond it the usual range error
        // remains.
        Assert.Throws<ArgumentOutOfRangeException>(() => none.GetSpriteByIndex(1));

        var full = new SceneObject("Full");
        full.AddComponent<Image>().Sprite = sprites[2];
        var backup = full.AddComponent<BackupImage>();
        // No cloning here: the image already had its sprite when the component was added, so the
        // target could be taken from it at once.
        Assert.Same(sprites[2], backup.GetTarget());
    }

    [Fact]
    public void UIPanelPopup_runs_the_set_callbacks_and_nothing_when_unset()
    {
        var popup = new SceneObject("Popup").AddComponent<UIPanelPopup>();
        popup.OnEnterEnd();
        popup.OnExitEnd();
        var log = new List<string>();
        popup.onEnterEnd = () => log.Add("enter");
        popup.onExitEnd = () => log.Add("exit");
        // Called in reverse order so that the log shows each method running its own callback.
        popup.OnExitEnd();
        popup.OnEnterEnd();
        Assert.Equal(["exit", "enter"], log);
    }
}
