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

    // The UI shaders images pick by their flags. Textures on the desktop always carry their own alpha,
    // so the split-alpha keywords ("QUILL_UI_ALPHASPLIT", "QUILL_UI_ETC1COMPRESS") compile the same
    // program; masks clip by scissor in both, which is why the fast one needs nothing more.
    const string UI_STANDARD = TINTED_TEXTURE;

    const string UI_FAST_STANDARD = "#version 330\n" + VERTEX_STAGE + """
        #ifdef FRAGMENT
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv) * tint;
        }
        #endif
        """;

    // One pass of the screen blur: the mean of a 3x3 tent of samples spaced one texel apart,
    // so repeated passes widen the blur.
    const string SIMPLE_BLUR = "#version 330\n" + VERTEX_STAGE + """
        #ifdef FRAGMENT
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 fragColor;
        void main()
        {
            vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
            vec4 sum = vec4(0.0);
            for (int y = -1; y <= 1; y++)
            {
                for (int x = -1; x <= 1; x++)
                {
                    float weight = float((2 - abs(x)) * (2 - abs(y)));
                    sum += texture(_MainTex, uv + vec2(float(x), float(y)) * texel) * weight;
                }
            }
            fragColor = vec4((sum / 16.0).rgb, 1.0);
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
        Shader.Register("Quill/UI/Standard", UI_STANDARD);
        Shader.Register("Quill/UI/FastStandard", UI_FAST_STANDARD);
        Shader.Register("Hidden/Quill/SimpleBlur", SIMPLE_BLUR, Shader.QUEUE_GEOMETRY);
    }
}
