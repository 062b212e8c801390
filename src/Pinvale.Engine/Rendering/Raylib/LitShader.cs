namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>
/// The GLSL 330 source every mesh is drawn with. One source, compiled into variants by the features a
/// draw needs (<see cref="Features"/>): software rasterisers run both sides of a branch for every
/// pixel, so what a draw does not use is left out at compile time rather than switched off by a uniform.
/// The point and spot lights are slots of a few sizes (<see cref="LightSlots"/>, <see cref="SpotSlots"/>)
/// rather than the exact number a draw has: each variant costs the software rasteriser its own machine
/// code at its first draw (milliseconds, and over a megabyte held), and a light left empty costs less.
/// </summary>
internal static class LitShader
{
    public const int MaxLights = RenderSystem.MaxLightsPerObject;

    /// <summary>
    /// The light slots of the variant a draw with this many point and spot lights uses: 0, 2, 4 or 8. The
    /// slots the lights do not fill are empty lights (black, out of reach) and add nothing. Rounding up to
    /// 4 or 8 only would halve the variants again but made the drawn hall cost measurably more.
    /// </summary>
    public static int LightSlots(int lights) => lights <= 0 ? 0 : lights <= 2 ? 2 : lights <= 4 ? 4 : MaxLights;

    /// <summary>
    /// Of those slots, how many take a cone (<paramref name="spots"/> rounded up as the slots are): the
    /// spot lights go first, and a point light or an empty light in a cone slot gets a cone open all round.
    /// </summary>
    public static int SpotSlots(int spots, int lightSlots) => Math.Min(LightSlots(spots), lightSlots);

    /// <summary>The cone (cos outer, cos inner) a point light gets in a cone slot: every direction is inside it.</summary>
    public static readonly System.Numerics.Vector2 OpenCone = new(-2f, -1f);

    /// <summary>What a variant computes; the bits pick the #defines in front of <see cref="Fragment"/>.</summary>
    [Flags]
    public enum Features
    {
        None = 0,
        Unlit = 1,
        EmissionMap = 2,
        Lightmap = 4,
        Fog = 8,
        Specular = 16,
    }

    /// <summary>
    /// The fragment source of one variant: the version line, its defines, then the body. The point and
    /// spot lights are a fixed number of slots (<paramref name="lights"/>, the first <paramref name="spots"/>
    /// of them with a cone), so the compiler unrolls their loop and only the cone slots pay for the cone.
    /// </summary>
    public static string FragmentFor(Features f, int lights, int spots)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        sb.Append("#define LIGHT_COUNT ").Append(lights).Append('\n');
        sb.Append("#define SPOT_COUNT ").Append(spots).Append('\n');
        if (f.HasFlag(Features.Unlit)) sb.Append("#define UNLIT\n");
        if (f.HasFlag(Features.EmissionMap)) sb.Append("#define EMISSION_MAP\n");
        if (f.HasFlag(Features.Lightmap)) sb.Append("#define LIGHTMAP\n");
        if (f.HasFlag(Features.Fog)) sb.Append("#define FOG\n");
        if (f.HasFlag(Features.Specular)) sb.Append("#define SPECULAR\n");
        return sb.Append(Fragment).ToString();
    }

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The body after the version line and the defines.
    private const string Fragment = """
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;     // main texture
        uniform sampler2D emissionMap;
        uniform sampler2D lightMap;
        uniform vec4 colDiffuse;
        uniform vec4 mainST;            // tiling xy, offset zw
        uniform ivec3 flipV;            // main, emission, light map: picture stored top row first
        uniform vec3 emissionColor;
        uniform float lightmapIntensity;
        uniform vec4 lightmapST;
        uniform int lightmapUV2;
        uniform vec3 specColor;
        uniform float shininess;

        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 dirDirection;      // the way the light travels
        uniform vec3 dirColor;
        uniform vec3 lightPos[MAX_LIGHTS];      // the spot lights first
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightInvRange2[MAX_LIGHTS];   // 1 / range²
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];     // cos outer, cos inner
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        // c^shininess as exp(shininess · ln c) with ln c ≈ d − d²/2 (d = c − 1): one exp2 instead of a
        // log2 and an exp2; at the highlight, where c is near 1, it matches pow, and in its tail it
        // differs by less than what shows.
        float specPow(float c) { float d = c - 1.0; return exp2(shininess * 1.442695 * (d - 0.5 * d * d)); }

        vec2 st(vec2 uv, vec4 s, int flip)
        {
            vec2 r = uv * s.xy + s.zw;
            if (flip == 1) r.y = 1.0 - r.y;
            return r;
        }

        void main()
        {
            vec2 uv = st(fragTexCoord, mainST, flipV.x);
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 emission = emissionColor;
        #ifdef EMISSION_MAP
            emission *= texture(emissionMap, st(fragTexCoord, mainST, flipV.y)).rgb;
        #endif

            vec3 color;
        #ifdef UNLIT
            color = base.rgb + emission;
        #else
            vec3 N = normalize(fragNormal);
            if (!gl_FrontFacing) N = -N;
            vec3 diffuse = ambient;
        #ifdef SPECULAR
            vec3 V = normalize(viewPos - fragPosition);
            vec3 spec = vec3(0.0);
        #endif
        #ifdef LIGHTMAP
            vec2 luv = (lightmapUV2 == 1) ? fragTexCoord2 : fragTexCoord;
            diffuse += texture(lightMap, st(luv, lightmapST, flipV.z)).rgb * lightmapIntensity;
        #endif
            vec3 L = -dirDirection;
            float nl = max(dot(N, L), 0.0);
            if (nl > 0.0)
            {
                diffuse += dirColor * nl;
        #ifdef SPECULAR
                spec += dirColor * specPow(max(dot(N, normalize(L + V)), 0.0)) * nl;
        #endif
            }
        #if LIGHT_COUNT > 0
            for (int i = 0; i < LIGHT_COUNT; i++)
            {
                // Attenuation by the squared distance: no square root but the one that turns d into L.
                vec3 d = lightPos[i] - fragPosition;
                float dd = max(dot(d, d), 1e-8);
                L = d * inversesqrt(dd);
                float x2 = dd * lightInvRange2[i];
                float w = clamp(1.0 - x2, 0.0, 1.0);
                float att = w * w / (1.0 + 4.0 * x2);
        #if SPOT_COUNT > 0
                if (i < SPOT_COUNT) att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-L, lightDir[i]));
        #endif
                nl = max(dot(N, L), 0.0);
                float k = nl * att;
                if (k <= 0.0) continue;
                diffuse += lightColor[i] * k;
        #ifdef SPECULAR
                spec += lightColor[i] * (specPow(max(dot(N, normalize(L + V)), 0.0)) * k);
        #endif
            }
        #endif
        #ifdef SPECULAR
            color = base.rgb * diffuse + spec * specColor + emission;
        #else
            color = base.rgb * diffuse + emission;
        #endif
        #endif
        #ifdef FOG
            float f = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            color = mix(color, fogColor, f);
        #endif
            finalColor = vec4(color, base.a);
        }
        """;
}
