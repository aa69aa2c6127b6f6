namespace VyxShell.Engine;

/// <summary>
/// Where draw batches go. Per frame the renderer pass calls <see cref="BeginFrame"/>, then for each
/// camera <see cref="BeginCamera"/>, any number of <see cref="Draw"/> and <see cref="EndCamera"/>,
/// then <see cref="EndFrame"/>. Cameras rendered on demand outside a frame use the same
/// Begin/EndCamera pair. Vertex positions are in world space; the pass's view-projection maps
/// them to clip space (x right, y up, z 0..1). Blending is straight alpha (src·a + dst·(1 − a)).
/// Textures: a backend uploads a <see cref="Texture2D"/> the first time it draws it and again whenever
/// its <see cref="Texture.Version"/> changed; released textures are dropped.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    /// <summary>Size of the screen (window back buffer) in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>When true, each finished frame is kept so <see cref="LastFrame"/> can return it.</summary>
    bool CaptureFrames { get; set; }

    /// <summary>The last frame finished while <see cref="CaptureFrames"/> was on; null if none.</summary>
    Texture2D? LastFrame { get; }

    void BeginFrame();
    void BeginCamera(in CameraPass pass);
    void Draw(in DrawBatch batch, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>
    /// Draws a batch out of buffers the renderer pass keeps between frames (the same buffers every frame
    /// for a camera). A backend that holds a copy of them uploads only the ranges written since it last
    /// took them; the default draws from the arrays as <see cref="Draw(in DrawBatch, ReadOnlySpan{RenderVertex}, ReadOnlySpan{int})"/>.
    /// </summary>
    void Draw(in DrawBatch batch, KeptGeometry geometry) => Draw(batch, geometry.Vertices, geometry.Indices);
    void EndCamera();
    void EndFrame();

    /// <summary>A render texture's pixels (bottom-up rows), or null when this backend never drew it.</summary>
    Color32[]? ReadPixels(RenderTexture target);
}
