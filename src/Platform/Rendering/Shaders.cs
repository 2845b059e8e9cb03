namespace Motorworld.Platform.Rendering;

/// <summary>
/// The one lighting shader: sun, ambient, a few point lights, highlight, reflection tint, emission and fog,
/// worked out per pixel (the world has large flat faces that per-vertex light would smear). Compiled twice,
/// with and without a texture, so untextured surfaces, most of the world, skip the sampling and the
/// texture coordinates a software renderer would otherwise carry to every pixel.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    /// <summary>The source with the texture path switched on or off.</summary>
    public static string Variant(string source, bool textured) =>
        textured ? source.Replace("#version 330\n", "#version 330\n#define TEXTURED\n", StringComparison.Ordinal) : source;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef TEXTURED
        uniform vec4 uvTransform;
        out vec2 fragUV;
        #endif
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef TEXTURED
            fragUV = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragUV;
        uniform sampler2D texture0;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform vec3 emission;
        uniform vec3 probeTint;
        uniform float unlit;
        uniform int lightCount;
        uniform vec4 lightPosRange[4];
        uniform vec3 lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragUV);
        #endif
            vec3 n = normalize(fragNormal);
            vec3 toSun = -sunDir;
            float diffuse = max(dot(n, toSun), 0.0);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.001);
            vec3 light = ambient * (0.8 + 0.2 * n.y) + sunColor * diffuse;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPosRange[i].xyz - fragPos;
                float len = length(d);
                float att = clamp(1.0 - len / lightPosRange[i].w, 0.0, 1.0);
                light += lightColor[i] * att * att * max(dot(n, d / max(len, 0.001)), 0.0);
            }
            vec3 h = normalize(toSun + v);
            float spec = pow(max(dot(n, h), 0.0), 8.0 + 120.0 * gloss) * gloss * step(0.0, dot(n, toSun));
            float rim = 1.0 - max(dot(n, v), 0.0);
            float fresnel = rim * rim * rim;
            vec3 lit = base.rgb * light + sunColor * spec + probeTint * gloss * (0.08 + 0.4 * fresnel);
            vec3 color = mix(lit, base.rgb, unlit) + emission;
            float fog = 1.0 - exp(-fogDensity * dist);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}
