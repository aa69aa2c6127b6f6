/*
 * Builds the GLSL text of the built-in effects: one vertex stage, and a fragment stage that joins
 * a shared opening to an ending chosen by kind.
 */
namespace VyxShell.Engine.Raylib;

/// <summary>GLSL 330 sources of the built-in shaders (attribute and uniform names as rlgl binds them).</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// The two out names must match the in names of Head, or the stages do not link.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Leaves main() open with c computed; each ending must write finalColor and close the brace.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec4 u_param;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * u_color;

        """;

    /// <summary>
    /// Tint moves each channel toward white: 0.2 with u_param 0.5 gives 0.2 + 0.8 * 0.5 = 0.6.
    /// </summary>
    public static string Fragment(BuiltinShader kind) => Head + kind switch
    {
        BuiltinShader.Gray => "    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n    finalColor = vec4(g, g, g, c.a);\n}\n",
        BuiltinShader.Tint => "    finalColor = vec4(c.rgb + (vec3(1.0) - c.rgb) * u_param.rgb, c.a);\n}\n",
        BuiltinShader.CustomAlpha or BuiltinShader.Additive => "    finalColor = vec4(c.rgb, c.a * u_param.x);\n}\n",
        _ => "    finalColor = c;\n}\n",
    };
}
