/*
 * Compiles one GLSL program for instanced parts and feeds it its uniforms. The constructor looks
 * up the uniform locations once, and the setters then write through them. SceneRenderer enables
 * the program, calls the four setters, and lets the instance batches draw with it. Uniform values
 * stay in the program until overwritten, and the same instance serves the main view and the
 * cameras of UI elements, so SceneRenderer sets them anew for each camera it draws.
 */
using System.Numerics;
using Raylib_cs;

namespace Verdigo.Desktop;

/// <summary>
/// The course's one shader, for instanced parts: a directional light with an ambient term, soft shadows from the
/// light's shadow map, and distance fog that fades into the sky gradient behind each pixel.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute slots are a contract with InstanceBatch: the matrix takes four slots from
    /// FirstAttribute (10 to 13) and the colour slot 14, so moving one side means moving the other.
    /// Normals go through the inverse transpose so that they stay perpendicular under uneven scale:
    /// with scale (2, 1, 1), a normal (1, 1, 0) becomes (0.5, 1, 0) before the fragment stage
    /// normalises it.
    /// </summary>
    public const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform mat4 lightViewProjection;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceModel))) * vertexNormal;
            fragColor = instanceColor;
            fragLight = lightViewProjection * world;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Shadow lookups take the light's clip position from -1..1 to 0..1, and points outside the map
    /// count as lit. The depth bias grows from 0.0006 facing the light to 0.0031 at a grazing
    /// angle, to keep surfaces from shadowing themselves. If 3 of 12 taps are blocked, 0.75 of the
    /// light arrives, and a strength of 0.5 scales the direct term by 1 - 0.5 * 0.25 = 0.875. Fog
    /// recomputes the sky gradient from the pixel's height, so it must keep matching the gradient
    /// SceneRenderer draws.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec3 cameraPos;
        uniform int fogOn;
        uniform vec2 fogRange;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform float screenHeight;
        out vec4 finalColor;

        const vec2 disc[12] = vec2[](
            vec2(-0.792, -0.598), vec2(0.962, -0.195), vec2(0.519, 0.767), vec2(-0.696, 0.457),
            vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.203, 0.621), vec2(0.473, -0.480),
            vec2(0.185, -0.893), vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933));

        // Share of the light that reaches the point: 1 in the open, falling softly across a shadow's edge.
        float lightReaching(float facing)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0006 + 0.0025 * (1.0 - facing);
            // Four taps first: where they agree the point is wholly lit or wholly shadowed, as most points are,
            // and the other eight are spent only along the soft edge.
            float blocked = 0.0;
            for (int i = 0; i < 4; i++)
            {
                float depth = texture(shadowMap, p.xy + disc[i] * shadowTexel).r;
                blocked += p.z - bias > depth ? 1.0 : 0.0;
            }
            if (blocked == 0.0 || blocked == 4.0) return 1.0 - blocked / 4.0;
            for (int i = 4; i < 12; i++)
            {
                float depth = texture(shadowMap, p.xy + disc[i] * shadowTexel).r;
                blocked += p.z - bias > depth ? 1.0 : 0.0;
            }
            return 1.0 - blocked / 12.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            float facing = max(dot(n, -lightDir), 0.0);
            float direct = facing;
            if (shadowsOn == 1 && facing > 0.0) direct *= 1.0 - shadowStrength * (1.0 - lightReaching(facing));
            float top = 0.08 * max(n.y, 0.0);
            vec3 lit = fragColor.rgb * (ambient + (1.0 - ambient) * direct * lightColor + top);
            lit = min(lit, vec3(1.0));
            if (fogOn == 1)
            {
                vec3 sky = mix(skyBottom, skyTop, clamp(gl_FragCoord.y / screenHeight, 0.0, 1.0));
                float fog = smoothstep(fogRange.x, fogRange.y, distance(fragWorld, cameraPos));
                lit = mix(lit, sky, fog);
            }
            finalColor = vec4(lit, fragColor.a);
        }
        """;

    /// <summary>
    /// Uniform locations, valid only for the program loaded by this instance.
    /// </summary>
    private readonly int _viewProjection;
    private readonly int _lightViewProjection;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _shadowMap;
    private readonly int _shadowsOn;
    private readonly int _shadowStrength;
    private readonly int _shadowTexel;
    private readonly int _cameraPos;
    private readonly int _fogOn;
    private readonly int _fogRange;
    private readonly int _skyTop;
    private readonly int _skyBottom;
    private readonly int _screenHeight;

    public LitShader()
    {
        // Compiling needs a current OpenGL context, so the window must be open before an instance
        // is created.
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Each name must match its uniform in the sources letter for letter. A name that isn't
        // found gives -1, and OpenGL ignores writes to that location without an error.
        _viewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        _lightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        _shadowsOn = Raylib.GetShaderLocation(Shader, "shadowsOn");
        _shadowStrength = Raylib.GetShaderLocation(Shader, "shadowStrength");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogOn = Raylib.GetShaderLocation(Shader, "fogOn");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _skyTop = Raylib.GetShaderLocation(Shader, "skyTop");
        _skyBottom = Raylib.GetShaderLocation(Shader, "skyBottom");
        _screenHeight = Raylib.GetShaderLocation(Shader, "screenHeight");
    }

    public Shader Shader { get; }

    /// <summary>Matrices in Raylib's convention (column vectors), as <see cref="Rlgl.SetUniformMatrix"/> takes them.</summary>
    public void SetMatrices(in Matrix4x4 viewProjection, in Matrix4x4 lightViewProjection, Vector3 cameraPosition)
    {
        // This call takes no shader and writes to whichever program is bound, so this one must be
        // enabled first, as SceneRenderer does.
        Rlgl.SetUniformMatrix(_viewProjection, viewProjection);
        Rlgl.SetUniformMatrix(_lightViewProjection, lightViewProjection);
        // Serves the fog distance only, measured against fragWorld, so it must be in Raylib's
        // mirrored space too.
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the light; <paramref name="direction"/> is in Raylib's space.</summary>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        // The fragment stage uses the dot product as a cosine without normalising this vector
        // again, so its length must be 1. The direction must not be zero, as it would normalise to
        // NaN.
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        // Ambient is a share from 0 to 1, with the direct light weighted by the rest: 0.35 leaves
        // 0.65 for it.
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    /// <summary>The shadow map is read from texture slot 1; <paramref name="texel"/> is the blur radius in map units.</summary>
    public void SetShadows(bool on, float strength, float texel)
    {
        // The switch travels as an int because the shader tests it with == 1.
        Raylib.SetShaderValue(Shader, _shadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _shadowStrength, strength, ShaderUniformDataType.Float);
        // Scales the tap offsets, which lie within a unit circle. SceneRenderer passes 1.5 / 1024,
        // about 0.0015 of the map's width.
        Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
        // A sampler takes the slot number, not a texture id. The caller binds the depth texture to
        // slot 1, or a default texture when shadows are off.
        Raylib.SetShaderValue(Shader, _shadowMap, 1, ShaderUniformDataType.Int);
    }

    public void SetFog(bool on, float start, float end, Vector3 skyTop, Vector3 skyBottom, float screenHeight)
    {
        Raylib.SetShaderValue(Shader, _fogOn, on ? 1 : 0, ShaderUniformDataType.Int);
        // GLSL's smoothstep is undefined unless its first edge is below the second, so the end is
        // held at least 0.01 past the start: 20 and 10 become 20 and 20.01, an almost hard edge.
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, MathF.Max(end, start + 0.01f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _skyTop, skyTop, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyBottom, skyBottom, ShaderUniformDataType.Vec3);
        // Must be the height of the target in real pixels, since it divides gl_FragCoord.y;
        // SceneRenderer passes the render height, not the logical screen height.
        Raylib.SetShaderValue(Shader, _screenHeight, screenHeight, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Frees the program on the GPU, so it has to run while the OpenGL context still exists.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
