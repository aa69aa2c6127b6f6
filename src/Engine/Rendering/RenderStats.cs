namespace VyxShell.Engine;

/// <summary>Counts of the last rendered frame.</summary>
public record struct RenderStats(int Cameras, int DrawItems, int Batches, int Triangles);
