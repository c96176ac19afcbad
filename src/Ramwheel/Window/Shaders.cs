namespace Ramwheel.Window;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Sun with wrapped diffuse, hemisphere ambient, a soft highlight, a rim, emission and distance fog.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 emission;
        uniform float glossiness;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(sunDirection);
            vec3 toView = normalize(viewPosition - fragPosition);
            float wrap = max((dot(n, toLight) + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(toLight + toView);
            float spec = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, glossiness)) * glossiness;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.25;
            vec3 lit = albedo.rgb * (ambient + sunColor * wrap) + sunColor * spec + ambientSky * rim * albedo.rgb;
            vec3 color = mix(lit, albedo.rgb, unlit) + emission;
            float distance = length(viewPosition - fragPosition);
            float fog = fogRange.y > fogRange.x ? clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(color, fogColor, fog * fog), albedo.a);
        }
        """;

    /// <summary>Waves moved in the vertex stage; the normal comes from the same sum of waves.</summary>
    public const string LiquidVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        uniform float waveHeight;
        uniform float waveSpeed;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out float fragCrest;
        const int WAVES = 4;
        const vec2 DIRS[WAVES] = vec2[](vec2(1.0, 0.3), vec2(-0.4, 1.0), vec2(0.7, -0.8), vec2(-1.0, -0.2));
        const float LENGTHS[WAVES] = float[](19.0, 11.0, 7.0, 4.5);
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            float height = 0.0;
            vec2 slope = vec2(0.0);
            for (int i = 0; i < WAVES; i++)
            {
                vec2 d = normalize(DIRS[i]);
                float k = 6.2831853 / LENGTHS[i];
                float a = waveHeight / float(i + 1);
                float phase = k * dot(d, world.xz) + time * waveSpeed * sqrt(9.8 * k);
                height += a * sin(phase);
                slope += d * (a * k * cos(phase));
            }
            world.y += height;
            fragPosition = world;
            fragNormal = normalize(vec3(-slope.x, 1.0, -slope.y));
            fragCrest = height / max(waveHeight * 2.0, 0.0001);
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, height, 0.0), 1.0);
        }
        """;

    public const string LiquidFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float fragCrest;
        uniform vec3 deepColor;
        uniform vec3 shallowColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float magma;
        uniform float time;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPosition - fragPosition);
            vec3 toLight = -normalize(sunDirection);
            float fresnel = pow(1.0 - max(dot(n, toView), 0.0), 4.0);
            vec3 color;
            if (magma > 0.5)
            {
                vec2 flow = fragPosition.xz * 0.18 + vec2(time * 0.05, time * 0.03);
                float veins = noise(flow) * 0.6 + noise(flow * 2.7 - time * 0.08) * 0.4;
                float glow = smoothstep(0.35, 0.75, veins);
                color = mix(deepColor * 0.6, shallowColor * 1.3, glow) + shallowColor * max(fragCrest, 0.0) * 0.3;
            }
            else
            {
                float ripple = noise(fragPosition.xz * 1.7 + time * 0.6) * 0.5 + noise(fragPosition.xz * 3.9 - time * 0.9) * 0.5;
                vec3 body = mix(deepColor, shallowColor, clamp(0.45 + fragCrest * 0.8 + (ripple - 0.5) * 0.25, 0.0, 1.0));
                vec3 h = normalize(toLight + toView);
                float spec = pow(max(dot(n, h), 0.0), 120.0) * 1.4;
                float foam = smoothstep(0.85, 1.05, fragCrest + ripple * 0.3);
                color = mix(body, fogColor, fresnel * 0.6) + sunColor * spec + vec3(foam * 0.18);
            }
            float distance = length(viewPosition - fragPosition);
            float fog = fogRange.y > fogRange.x ? clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(color, fogColor, fog * fog), 1.0);
        }
        """;

    /// <summary>A gradient sky from the view ray of each pixel, with a soft sun glow.</summary>
    public const string SkyFragment = """
        #version 330
        uniform mat4 inverseViewProjection;
        uniform vec2 resolution;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 near = inverseViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 ray = normalize(far.xyz / far.w - near.xyz / near.w);
            float up = clamp(ray.y, 0.0, 1.0);
            vec3 color = mix(skyHorizon, skyTop, pow(up, 0.6));
            float sun = max(dot(ray, -normalize(sunDirection)), 0.0);
            color += sunColor * (pow(sun, 400.0) * 1.5 + pow(sun, 12.0) * 0.15);
            finalColor = vec4(color, 1.0);
        }
        """;
}
