namespace Ramwheel.Window;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// Lighting per vertex (the sun with wrapped diffuse, hemisphere ambient, a soft highlight, a rim,
    /// distance fog): low-poly models look the same as with per-pixel light, and a software renderer
    /// pays far less per fragment. Everything after the texture lookup is linear in the texture's colour
    /// (the material colour, the fade to the texture's mean, light, highlight, emission, fog), so it is
    /// folded here into one factor and one offset, and a fragment does one multiply-add after its lookup.
    /// </summary>
    public const string LitVertex = "#version 330\n" + LitVertexBody;

    /// <summary>The lit vertex stage for textured materials: it also fades a texture seen too small to its mean.</summary>
    public const string TexturedLitVertex = "#version 330\n#define TEXTURED\n" + LitVertexBody;

    /// <summary>
    /// The shared body: <c>sunDirection</c> comes normalised, and <c>fogStartScale</c> is the fog's start
    /// and one over its length (0 without fog), so no vertex divides or normalises a constant.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform vec3 fogColor;
        uniform vec2 fogStartScale;
        #ifdef TEXTURED
        in vec2 vertexTexCoord2;
        uniform float texelsPerPixelScale;
        uniform vec4 textureMean;
        #endif
        out vec2 fragTexCoord;
        out vec4 fragScale;
        out vec4 fragOffset;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toLight = -sunDirection;
            vec3 offset = viewPosition - world;
            float inverseDistance = inversesqrt(dot(offset, offset));
            vec3 toView = offset * inverseDistance;
            float distance = dot(offset, offset) * inverseDistance;
            float wrap = max((dot(n, toLight) + 0.25) * 0.8, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float facing = 1.0 - max(dot(n, toView), 0.0);
            float rim = facing * facing * facing * 0.25;
            vec3 light = ambient + sunColor * wrap + ambientSky * rim;
            vec3 h = normalize(toLight + toView);
            vec3 specular = sunColor * (pow(max(dot(n, h), 0.0), mix(8.0, 64.0, glossiness)) * glossiness);
            float fog = clamp((distance - fogStartScale.x) * fogStartScale.y, 0.0, 1.0);
            fog *= fog;

            // colour = mix((albedo * light + specular) or albedo when unlit, + emission, then fog), with
            // albedo = mix(texel, textureMean, fade) * colDiffuse: as texel * fragScale + fragOffset.
            vec3 shade = mix(light, vec3(1.0), unlit) * (1.0 - fog);
            vec3 added = (specular * (1.0 - unlit) + emission) * (1.0 - fog) + fogColor * fog;
        #ifdef TEXTURED
            // Texture pixels per screen pixel here (more where the surface is seen edge-on): past about
            // two, the single-level texture would shimmer, so it fades to its mean colour.
            float texelsPerPixel = vertexTexCoord2.x * texelsPerPixelScale * distance / max(abs(dot(n, toView)), 0.25);
            float fade = clamp((texelsPerPixel - 1.5) * 0.4, 0.0, 1.0);
            vec4 keep = colDiffuse * (1.0 - fade);
            vec4 mean = textureMean * colDiffuse * fade;
            fragScale = vec4(keep.rgb * shade, keep.a);
            fragOffset = vec4(mean.rgb * shade + added, mean.a);
        #else
            fragScale = vec4(colDiffuse.rgb * shade, colDiffuse.a);
            fragOffset = vec4(added, 0.0);
        #endif
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragScale;
        in vec4 fragOffset;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragScale + fragOffset;
        }
        """;

    /// <summary>
    /// The lit fragment stage for untextured materials: no texture is sampled at all (a software renderer
    /// pays for every lookup); the texel is white, so the colour is the factor plus the offset.
    /// </summary>
    public const string LitPlainFragment = """
        #version 330
        in vec4 fragScale;
        in vec4 fragOffset;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragScale + fragOffset;
        }
        """;

    /// <summary>
    /// Waves moved in the vertex stage, where the colour, the fresnel tint, the sun's glint, the fog and
    /// the phases of the ripples (linear across a triangle, so exact when interpolated) are worked out
    /// too; the fragment stage adds only ripples and foam (software renderers pay per fragment).
    /// </summary>
    public const string LiquidVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        uniform float waveHeight;
        uniform float waveSpeed;
        uniform vec3 deepColor;
        uniform vec3 shallowColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec2 fragPlace;
        out vec2 fragRipple;
        out vec3 fragBody;
        out vec3 fragGlint;
        out vec2 fragFogCrest;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        const int WAVES = 3;
        const vec2 DIRS[WAVES] = vec2[](vec2(1.0, 0.3), vec2(-0.4, 1.0), vec2(0.7, -0.8));
        const float LENGTHS[WAVES] = float[](19.0, 11.0, 7.0);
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
            vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y));
            vec3 toView = normalize(viewPosition - world);
            float crest = height / max(waveHeight * 2.0, 0.0001);
            float edge = 1.0 - max(dot(n, toView), 0.0);
            edge *= edge;
            float fresnel = edge * edge;
            fragBody = mix(mix(deepColor, shallowColor, clamp(0.45 + crest * 0.8, 0.0, 1.0)), fogColor, fresnel * 0.6);
            float distance = length(viewPosition - world);
            float fog = fogRange.y > fogRange.x ? clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            vec3 h = normalize(toView - sunDirection);
            float g4 = max(dot(n, h), 0.0);
            g4 *= g4;
            g4 *= g4;
            float g8 = g4 * g4;
            float g16 = g8 * g8;
            fragGlint = sunColor * (g16 * g16 * g16 * g8 * g4 * 1.2);
            fragPlace = world.xz;
            vec2 q = world.xz;
            fragRipple = vec2(q.x * 1.7 + q.y * 0.6 + time * 1.9, q.y * 1.9 - q.x * 0.4 - time * 1.3) * 0.15915494;
            fragFogCrest = vec2(fog * fog, crest);
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, height, 0.0), 1.0);
        }
        """;

    /// <summary>
    /// A sine wave of period 1 (its phase in turns) from two parabolas: within 0.06 of the true sine, and a
    /// fraction of its cost in a software renderer's fragment stage.
    /// </summary>
    private const string Wave = """
        float wave(float turns)
        {
            float w = fract(turns) * 2.0 - 1.0;
            return 4.0 * w * (abs(w) - 1.0);
        }
        """;

    public const string WaterFragment = """
        #version 330
        in vec2 fragRipple;
        in vec3 fragBody;
        in vec3 fragGlint;
        in vec2 fragFogCrest;
        uniform vec3 fogColor;
        out vec4 finalColor;
        """ + Wave + """

        void main()
        {
            float ripple = 0.5 + 0.5 * wave(fragRipple.x) * wave(fragRipple.y);
            float foam = smoothstep(0.85, 1.05, fragFogCrest.y + ripple * 0.3);
            vec3 color = fragBody * (0.92 + ripple * 0.16) + fragGlint * ripple + vec3(foam * 0.18);
            finalColor = vec4(mix(color, fogColor, fragFogCrest.x), 1.0);
        }
        """;

    public const string MagmaFragment = """
        #version 330
        in vec2 fragPlace;
        in vec2 fragRipple;
        in vec2 fragFogCrest;
        uniform vec3 deepColor;
        uniform vec3 shallowColor;
        uniform vec3 fogColor;
        uniform float time;
        out vec4 finalColor;
        """ + Wave + """

        void main()
        {
            vec2 q = fragPlace;
            float ripple = 0.5 + 0.5 * wave(fragRipple.x) * wave(fragRipple.y);

            // Glowing cracks where three wobbling waves cancel out.
            const float TURN = 0.15915494;
            float v = wave((q.x * 0.31 + wave((q.y * 0.23 + time * 0.3) * TURN) * 1.7) * TURN)
                + wave((q.y * 0.37 + wave((q.x * 0.19 - time * 0.25) * TURN) * 1.9) * TURN)
                + wave(((q.x - q.y) * 0.21 + time * 0.2) * TURN);
            float glow = smoothstep(0.6, 0.95, 1.0 - abs(v) * 0.45) + ripple * 0.06;
            vec3 color = mix(deepColor, shallowColor * 1.3, clamp(glow, 0.0, 1.0));
            finalColor = vec4(mix(color, fogColor, fragFogCrest.x), 1.0);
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
