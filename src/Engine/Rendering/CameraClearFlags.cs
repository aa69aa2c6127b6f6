namespace VyxShell.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,
    /// <summary>Clear depth only; earlier cameras' pixels stay.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}
