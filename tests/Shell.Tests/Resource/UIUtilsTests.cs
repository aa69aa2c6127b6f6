using Framework;
using Framework.Resource;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;

namespace VyxShell.Shell.Tests.Resource;

/// <summary>Pictures set from asset paths stay bound to their objects until the tree is destroyed.</summary>
[Collection("AppInfo")]
public sealed class UIUtilsTests
{
    [Fact]
    public void A_picture_is_held_by_its_object_and_given_back_when_the_tree_is_destroyed()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        var rm = Game.Instance!.resourceManager!;
        var parent = new SceneObject("Parent", null, rect: true);
        var child = new SceneObject("Child", parent, rect: true);
        var image = child.AddComponent<Image>();
        child.SetActive(false); // inactive descendants give their assets back too

        Assert.True(Utils.SetUITexture(child, BootKit.Sprite));
        var wrap = rm.LoadAssetByPath(BootKit.Sprite, typeof(Sprite))!;
        Assert.Same(wrap.ToAsset<Sprite>(), image.Sprite);
        int held = wrap.GetRetainCount();
        Assert.True(Utils.SetUITexture(child, BootKit.Sprite)); // the same picture again: still one binding
        Assert.Equal(held, wrap.GetRetainCount());

        Utils.DestroySceneObject(parent);
        Assert.Equal(held - 1, wrap.GetRetainCount()); // at once, not at the end of the frame
        Assert.True(parent.IsDestroyed);
        kit.Step();
        Assert.True(parent.IsGone);
        Utils.DestroySceneObject(parent); // gone, or missing: nothing happens
        Utils.DestroySceneObject(null);
    }

    [Fact]
    public void Without_an_image_or_a_sprite_nothing_is_bound()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        var plain = new SceneObject("Plain", null, rect: true);
        Assert.False(Utils.SetUITexture(plain, BootKit.Sprite));
        var withImage = new SceneObject("WithImage", null, rect: true);
        withImage.AddComponent<Image>();
        Assert.False(Utils.SetUITexture(withImage, "Assets/PatchResources/Sprites/Missing.png"));
        Assert.Null(plain.GetComponent<AssetReference>());
        Assert.Null(withImage.GetComponent<AssetReference>());
    }
}
