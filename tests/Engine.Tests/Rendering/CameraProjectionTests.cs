/*
 * Checks how a camera maps between world, viewport and screen coordinates, using a fixture with a
 * 200x100 screen. The tests place a camera, project a known world point and compare the result
 * with pixel values worked out by hand. Two of them feed the screen point, with its depth in Z,
 * back through the inverse to recover the world point. The last test covers which pixels a camera
 * draws to and which camera counts as the main one.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    // Screen 200x100, orthographic size 5: the view spans x -10..10, y -5..5; 10 px per unit.
    [Theory]
    [InlineData(0f, 0f, 100f, 50f)]
    [InlineData(-10f, -5f, 0f, 0f)]
    [InlineData(10f, 5f, 200f, 100f)]
    [InlineData(2.5f, -1f, 125f, 40f)]
    public void Orthographic_world_to_screen(float wx, float wy, float sx, float sy)
    {
        using var f = new RenderFixture(200, 100);
        var cam = f.AddCamera(size: 5);
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(10f, s.Z, 3); // distance in front of the camera
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Fact]
    public void Camera_position_rotation_and_viewport_rect_move_the_projection()
    {
        using var f = new RenderFixture(200, 100);
        var cam = f.AddCamera(size: 5);
        cam.Transform.Position = new Vector3(3, 1, -10);
        // The point straight ahead of the camera lands in the middle of the screen, wherever the
        // camera stands.
        Assert.Equal(new Vector2(100, 50), Xy(cam.WorldToScreenPoint(new Vector3(3, 1, 0))));

        // Right half of the screen: 100x100 px showing y -5..5 and x -5..5 around the camera.
        cam.Rect = new RectF(0.5f, 0, 0.5f, 1);
        Assert.Equal(new RectInt(100, 0, 100, 100), cam.PixelRect);
        // The same central point moves to x 150, because the rect starts at pixel 100 and its
        // middle is 50 pixels further.
        Assert.Equal(new Vector2(150, 50), Xy(cam.WorldToScreenPoint(new Vector3(3, 1, 0))));
        // World (8, 6) lies 5 units right of and above the camera at (3, 1), so it is the top
        // right corner of the view.
        Assert.Equal(new Vector2(200, 100), Xy(cam.WorldToScreenPoint(new Vector3(8, 6, 0))));
        Assert.Equal(new Vector2(1, 1), Xy(cam.WorldToViewportPoint(new Vector3(8, 6, 0))));

        // Rolled 90 degrees: world +x appears as screen up.
        cam.Rect = new RectF(0, 0, 1, 1);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The camera's up axis now points along world -x, so the point lies 2 units below the
        // centre: 50 - 2 * 10 = 30.
        var s = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.Equal(100f, s.X, 3);
        Assert.Equal(30f, s.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(1f, 1f, 10f)]
    [InlineData(-3f, 2f, 30f)]
    public void Perspective_projection_round_trips_and_shrinks_with_distance(float wx, float wy, float depth)
    {
        using var f = new RenderFixture(200, 100);
        var cam = f.AddCamera();
        cam.Orthographic = false;
        cam.FieldOfView = 90; // half height = distance
        // The camera stands at z -10, so subtracting 10 puts the point exactly depth units in
        // front of it.
        var world = new Vector3(wx, wy, depth - 10);
        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(depth, s.Z, 3);
        // For (-3, 2) at depth 30 this gives y = 50 + 2 / 30 * 50 = 53.33, and x = 100 - 5 = 95.
        Assert.Equal(50 + wy / depth * 50, s.Y, 2);
        Assert.Equal(100 + wx / depth * 50, s.X, 2); // aspect 2: half width = 2 * distance over 100 px
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
    }

    [Fact]
    public void Viewport_to_world_covers_the_view_and_rays_point_forward()
    {
        using var f = new RenderFixture(200, 100);
        var cam = f.AddCamera(size: 5);
        Assert.Equal(new Vector3(-10, -5, 0), cam.ViewportToWorldPoint(new Vector3(0, 0, 10)));
        Assert.Equal(new Vector3(10, 5, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)));
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(100, 50, 0));
        Assert.Equal(Vector3.UnitZ, dir);
        // The ray starts on the near plane, not at the camera's own position.
        Assert.Equal(-10 + cam.NearClipPlane, origin.Z, 4);
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size_and_main_camera_prefers_the_tag()
    {
        using var f = new RenderFixture(200, 100);
        var a = f.AddCamera("A");
        var b = f.AddCamera("B");
        b.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new RectInt(0, 0, 64, 32), b.PixelRect);
        Assert.Same(a, Camera.Main);
        b.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        // A disabled camera is passed over even when it carries the tag.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }

    /// <summary>
    /// Rounds away float noise so that whole vectors can be compared exactly.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
