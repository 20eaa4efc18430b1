using System.Numerics;
using Raylib_cs;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: per-pixel Lambert from one sun, a sky-to-ground ambient, a
/// faint rim from the sky, and a soft distance fog into the horizon colour. Flat (unlit) draws go through
/// the same program with <c>unlit</c> set; the blob shadows also set <c>disc</c>, which fades each quad
/// into a soft round spot worked out per pixel (no texture to bind). Every draw is instanced: each
/// instance brings its model matrix, and its colour in that matrix's spare row.
/// </summary>
internal sealed class LitShader
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec3 fragWorld;
        out vec4 fragTint;
        void main()
        {
            // Each instance's matrix carries its colour in the row an affine matrix leaves as 0 0 0 1.
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Close enough for the nearly even scales of the figures, and exact for the boxes' flat faces.
            fragNormal = mat3(m) * vertexNormal;
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec3 fragWorld;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eyePos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform float disc;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragTint;
            if (disc > 0.5)
            {
                // Opaque at the centre, smoothly gone at the rim.
                float a = clamp(1.0 - length(fragUv * 2.0 - 1.0), 0.0, 1.0);
                base.a *= a * a * (3.0 - 2.0 * a);
            }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(eyePos - fragWorld);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
            vec3 lit = base.rgb * (ambient + sunColor * ndl) + skyAmbient * rim * 0.5;
            lit = mix(lit, base.rgb, unlit);
            float d = length(eyePos - fragWorld);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * (1.0 - unlit);
            finalColor = vec4(mix(lit, fogColor, fog * fog), base.a);
        }
        """;

    private readonly int _uvTransform, _sunDir, _sunColor, _sky, _ground, _eye, _fogColor, _fogRange, _unlit, _disc;
    private float _lastUnlit = -1f, _lastDisc = -1f;
    private Vector4 _lastUv = new(float.NaN);

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Instanced draws take the per-instance matrix through the model-matrix slot.
        if (Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _eye = Raylib.GetShaderLocation(Shader, "eyePos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _disc = Raylib.GetShaderLocation(Shader, "disc");
    }

    public Shader Shader { get; }

    public bool Valid => Raylib.IsShaderValid(Shader);

    /// <summary>The light and fog of this frame; <paramref name="sunDir"/> points towards the sun, in the drawn (mirrored) space.</summary>
    public void SetFrame(Vector3 eye, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        _lastUnlit = -1f;
        _lastDisc = -1f;
        _lastUv = new Vector4(float.NaN);
    }

    /// <summary>Tiling (xy) and scroll (zw) of the texture for the next draw; only sent when it changes.</summary>
    public void SetUv(Vector4 uv)
    {
        if (uv == _lastUv) return;
        _lastUv = uv;
        Raylib.SetShaderValue(Shader, _uvTransform, uv, ShaderUniformDataType.Vec4);
    }

    public void SetUnlit(bool unlit)
    {
        float u = unlit ? 1f : 0f;
        if (u == _lastUnlit) return;
        _lastUnlit = u;
        Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
    }

    /// <summary>Whether the next draws are soft round spots (the blob shadows).</summary>
    public void SetDisc(bool disc)
    {
        float d = disc ? 1f : 0f;
        if (d == _lastDisc) return;
        _lastDisc = d;
        Raylib.SetShaderValue(Shader, _disc, d, ShaderUniformDataType.Float);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}
