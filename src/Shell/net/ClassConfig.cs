namespace Framework;

/// <summary>One record type of the protocol schema: its name and its fields in schema order.</summary>
public sealed class ClassConfig
{
    public string className = "";
    public List<Field> fieldList = new();

    /// <summary>One field of a record.</summary>
    public sealed class Field
    {
        public string fieldName = "";
        public int fieldType;
        public int classIndex;
        public int array;

        /// <summary>The field name as UTF-8 bytes, the script table key.</summary>
        internal byte[] nameUtf8 = [];

        /// <summary>Index of the name in the codec's names table.</summary>
        internal int nameIndex;

        public bool IsArray() => array == -1;
    }
}
