namespace Pinvale.Engine.Rendering.Raylib;

/// <summary>The GLSL 330 source of the one shader every mesh is drawn with (lit and unlit by a switch).</summary>
internal static class LitShader
{
    public const int MaxLights = RenderSystem.MaxLightsPerObject;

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

    public const string Fragment = """
        #version 330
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
        uniform int useEmissionMap;
        uniform int useLightmap;
        uniform float lightmapIntensity;
        uniform vec4 lightmapST;
        uniform int lightmapUV2;
        uniform int unlit;
        uniform vec3 specColor;
        uniform float shininess;

        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 dirDirection;      // the way the light travels
        uniform vec3 dirColor;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];      // 1 point, 2 spot
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];     // cos outer, cos inner
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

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
            if (useEmissionMap == 1) emission *= texture(emissionMap, st(fragTexCoord, mainST, flipV.y)).rgb;

            vec3 color;
            if (unlit == 1) color = base.rgb + emission;
            else
            {
                vec3 N = normalize(fragNormal);
                if (!gl_FrontFacing) N = -N;
                vec3 V = normalize(viewPos - fragPosition);
                vec3 diffuse = ambient;
                vec3 spec = vec3(0.0);
                if (useLightmap == 1)
                {
                    vec2 luv = (lightmapUV2 == 1) ? fragTexCoord2 : fragTexCoord;
                    diffuse += texture(lightMap, st(luv, lightmapST, flipV.z)).rgb * lightmapIntensity;
                }
                vec3 L = -dirDirection;
                float nl = max(dot(N, L), 0.0);
                if (nl > 0.0)
                {
                    diffuse += dirColor * nl;
                    spec += dirColor * pow(max(dot(N, normalize(L + V)), 0.0), shininess) * nl;
                }
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i] - fragPosition;
                    float dist = length(d);
                    L = d / max(dist, 1e-4);
                    float x = dist / lightRange[i];
                    float w = clamp(1.0 - x * x, 0.0, 1.0);
                    float att = w * w / (1.0 + 4.0 * x * x);
                    if (lightType[i] == 2) att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-L, lightDir[i]));
                    nl = max(dot(N, L), 0.0);
                    if (att <= 0.0 || nl <= 0.0) continue;
                    diffuse += lightColor[i] * (nl * att);
                    spec += lightColor[i] * (pow(max(dot(N, normalize(L + V)), 0.0), shininess) * nl * att);
                }
                color = base.rgb * diffuse + spec * specColor + emission;
            }
            if (fogOn == 1)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
