namespace VyxShell.Engine;

/// <summary>
/// A run of triangles drawn with one texture, shader and uniform set: the indices
/// [IndexStart, IndexStart + IndexCount) of the frame's index buffer, into its vertex buffer.
/// </summary>
public readonly record struct DrawBatch(Texture Texture, Shader Shader, ShaderUniforms Uniforms, int IndexStart, int IndexCount);
