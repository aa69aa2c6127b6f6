namespace Framework;

/// <summary>One remote function of the protocol schema. Argument 0 is a placeholder that never travels.</summary>
public sealed class FunctionConfig
{
    public short funcId;
    public string funcName = "";
    public List<ArgConfig> argList = new();

    /// <summary>True when the schema line carried an id (functions without one are reachable by name only).</summary>
    internal bool hasId;

    /// <summary>The function name as UTF-8 bytes.</summary>
    internal byte[] nameUtf8 = [];

    /// <summary>Index of the name in the codec's names table.</summary>
    internal int nameIndex;

    /// <summary>Names index of the compiled decoder and encoder of the function; 0 when it has none.</summary>
    internal int decoderIndex, encoderIndex;

    /// <summary>One argument of a function.</summary>
    public sealed class ArgConfig
    {
        public string argName = "";
        public int argType;
        public int classIndex;
        public int array;

        public bool IsArray() => array == -1;
    }
}
