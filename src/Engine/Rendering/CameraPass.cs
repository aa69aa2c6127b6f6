using System.Numerics;

namespace VyxShell.Engine;

/// <summary>What a backend needs to start drawing one camera.</summary>
public readonly record struct CameraPass(
    RenderTexture? Target,
    RectInt Viewport,
    CameraClearFlags ClearFlags,
    Color Background,
    Matrix4x4 ViewProjection,
    string CameraName);
