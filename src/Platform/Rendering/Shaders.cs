namespace Motorworld.Platform.Rendering;

/// <summary>
/// The one lighting shader, compiled in variants so a software renderer pays per pixel only for what a
/// surface uses. Sun and ambient light are worked out per vertex (exact on the world's flat faces, where
/// the normal is the same at every corner) and folded into the vertex colour; fog stays per pixel, and so
/// do the highlight and point lights, each only in the variants that need them: a matte surface skips
/// the highlight, one out of reach of every point light skips their loop.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    /// <summary>Variant switches, combined as bits.</summary>
    public const int Textured = 1, Glossy = 2, PointLit = 4, VariantCount = 8;

    /// <summary>The source with the variant's switches defined.</summary>
    public static string Variant(string source, int variant)
    {
        string defines = (variant & Textured) != 0 ? "#define TEXTURED\n" : "";
        if ((variant & Glossy) != 0) defines += "#define GLOSSY\n";
        if ((variant & PointLit) != 0) defines += "#define POINTLIT\n";
        return source.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
    }

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec3 fragToEye;
        out vec4 fragColor;
        #ifdef POINTLIT
        out vec3 fragLight;
        #endif
        #if defined(GLOSSY) || defined(POINTLIT)
        out vec3 fragNormal;
        #endif
        #ifdef TEXTURED
        uniform vec4 uvTransform;
        out vec2 fragUV;
        #endif
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragToEye = viewPos - pos;
        #ifdef TEXTURED
            fragUV = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if defined(GLOSSY) || defined(POINTLIT)
            fragNormal = n;
        #endif
            vec3 toSun = -sunDir;
            vec3 light = mix(ambient * (0.8 + 0.2 * n.y) + sunColor * max(dot(n, toSun), 0.0), vec3(1.0), unlit);
        #ifdef POINTLIT
            fragColor = vertexColor;
            fragLight = light;
        #else
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragToEye;
        in vec4 fragColor;
        #ifdef POINTLIT
        in vec3 fragLight;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform vec4 lightPosRange[4];
        uniform vec3 lightColor[4];
        uniform vec4 lightDirCone[4];
        #endif
        #if defined(GLOSSY) || defined(POINTLIT)
        in vec3 fragNormal;
        #endif
        #ifdef GLOSSY
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float gloss;
        uniform vec3 probeTint;
        uniform float wetness;
        #endif
        #ifdef TEXTURED
        in vec2 fragUV;
        uniform sampler2D texture0;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragUV);
        #endif
            float dist = length(fragToEye);
        #if defined(GLOSSY) || defined(POINTLIT)
            vec3 n = normalize(fragNormal);
        #endif
        #ifdef POINTLIT
            vec3 fragPos = viewPos - fragToEye;
            vec3 light = fragLight;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPosRange[i].xyz - fragPos;
                float len = length(d);
                vec3 l = d / max(len, 0.001);
                float fall = clamp(1.0 - len / lightPosRange[i].w, 0.0, 1.0);
                float cosOuter = lightDirCone[i].w;
                if (cosOuter > -1.5)
                {
                    // A spot: a soft-edged cone, with light wrapped a little round so what it grazes (the road
                    // ahead of a headlight) is lit.
                    float cone = smoothstep(cosOuter, mix(cosOuter, 1.0, 0.4), dot(-l, lightDirCone[i].xyz));
                    light += lightColor[i] * fall * fall * cone * clamp((dot(n, l) + 0.3) / 1.3, 0.0, 1.0);
                }
                else light += lightColor[i] * fall * fall * max(dot(n, l), 0.0);
            }
            vec3 color = base.rgb * light + emission;
        #else
            vec3 color = base.rgb + emission;
        #endif
        #ifdef GLOSSY
            // Rain darkens a shiny surface and makes it shine like a wet road.
            float g = mix(gloss, 0.85, wetness * (n.y > 0.7 ? 1.0 : 0.3));
            color *= 1.0 - 0.3 * wetness;
            vec3 v = fragToEye / max(dist, 0.001);
            vec3 toSun = -sunDir;
            vec3 h = normalize(toSun + v);
            float definition = pow(max(dot(n, h), 0.0), 8.0 + 120.0 * g) * g * step(0.0, dot(n, toSun));
            float rim = 1.0 - max(dot(n, v), 0.0);
            color += sunColor * definition + probeTint * g * (0.08 + 0.4 * rim * rim * rim + 0.35 * wetness * rim * rim);
        #endif
            float fog = 1.0 - exp(-fogDensity * dist);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}
