namespace Engine;

/// <summary>The shaders that ship inside the engine.</summary>
internal static class BuiltinShaders
{
    const string VERTEX_STAGE = """
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec2 uv1;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            uv1 = vertexTexCoord2;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #endif

        """;

    const string UNLIT_TEXTURE = "#version 330\n" + VERTEX_STAGE + """
        #ifdef FRAGMENT
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv);
        }
        #endif
        """;

    const string TINTED_TEXTURE = "#version 330\n" + VERTEX_STAGE + """
        #ifdef FRAGMENT
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv) * tint * _Color;
        }
        #endif
        """;

    const string UNLIT_COLOR = "#version 330\n" + VERTEX_STAGE + """
        #ifdef FRAGMENT
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = _Color;
        }
        #endif
        """;

    public static void RegisterAll()
    {
        Shader.Register("Unlit/Texture", UNLIT_TEXTURE, Shader.QUEUE_GEOMETRY);
        Shader.Register("Unlit/Color", UNLIT_COLOR, Shader.QUEUE_GEOMETRY);
        Shader.Register("Sprites/Default", TINTED_TEXTURE);
        Shader.Register("UI/Default", TINTED_TEXTURE);
    }
}
