using System.Numerics;
using Raylib_cs;

namespace BrawlLine.Desktop.Rendering;

/// <summary>
/// The shaders every mesh is drawn with, two programs over one vertex stage: the lit one (per-pixel Lambert
/// from one sun, a sky-to-ground ambient, a faint rim from the sky, and a soft distance fog into the horizon
/// colour) for the solid world, and a flat one for what gives light rather than takes it: the see-through
/// glows and flashes (their colour as it is, fogged with distance) and the blob shadows (<c>disc</c> fades
/// each quad into a soft round spot worked out per pixel, with no texture to bind, and no fog). Every draw
/// is instanced: each instance brings its model matrix, and its colour in that matrix's spare row.
/// </summary>
/// <remarks>
/// NOTE: a software renderer pays for every line of a fragment stage on every pixel, whether a uniform
/// switches its result off or not; that is why flat draws have a program of their own rather than a switch.
/// </remarks>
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
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragTint;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(eyePos - fragWorld);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
            vec3 lit = base.rgb * (ambient + sunColor * ndl) + skyAmbient * rim * 0.5;
            float d = length(eyePos - fragWorld);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog), base.a);
        }
        """;

    public const string FlatFragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec3 fragWorld;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 eyePos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogged;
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
            float d = length(eyePos - fragWorld);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogged;
            finalColor = vec4(mix(base.rgb, fogColor, fog * fog), base.a);
        }
        """;

    /// <summary>One program's uniform places, and what it was last sent, so that nothing is sent twice.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public int UvTransform, Eye, FogColor, FogRange, Fogged, Disc;
        public Vector4 LastUv = new(float.NaN);
        public float LastFogged = -1f, LastDisc = -1f;

        public unsafe Program(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
            // Instanced draws take the per-instance matrix through the model-matrix slot.
            if (Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            UvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
            Eye = Raylib.GetShaderLocation(Shader, "eyePos");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Fogged = Raylib.GetShaderLocation(Shader, "fogged");
            Disc = Raylib.GetShaderLocation(Shader, "disc");
        }

        public bool Valid => Raylib.IsShaderValid(Shader);

        public void Forget()
        {
            LastUv = new Vector4(float.NaN);
            LastFogged = -1f;
            LastDisc = -1f;
        }
    }

    private readonly Program _lit, _flat;
    private readonly int _sunDir, _sunColor, _sky, _ground;
    private Program _current;

    public LitShader()
    {
        _lit = new Program(FragmentSource);
        _flat = new Program(FlatFragmentSource);
        _sunDir = Raylib.GetShaderLocation(_lit.Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_lit.Shader, "sunColor");
        _sky = Raylib.GetShaderLocation(_lit.Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(_lit.Shader, "groundAmbient");
        _current = _lit;
    }

    /// <summary>The lit program (the one a material takes).</summary>
    public Shader Shader => _lit.Shader;

    /// <summary>The program the next draws go through.</summary>
    public Shader Current => _current.Shader;

    public bool Valid => _lit.Valid;

    /// <summary>Whether the flat program built; without it flat draws go through the lit one.</summary>
    public bool FlatValid => _flat.Valid;

    /// <summary>
    /// The light and fog of this frame, and the view-projection both programs draw with; <paramref name="sunDir"/>
    /// points towards the sun, in the drawn (mirrored) space. Leaves the lit program current.
    /// </summary>
    public unsafe void SetFrame(Matrix4x4 viewProjection, Vector3 eye, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, Vector3 fogColor, Vector2 fogRange)
    {
        foreach (Program p in _flat.Valid ? [_flat, _lit] : new[] { _lit })
        {
            Shader sh = p.Shader;
            Rlgl.EnableShader(sh.Id);
            Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
            Raylib.SetShaderValue(sh, sh.Locs[(int)ShaderLocationIndex.ColorDiffuse], new Vector4(1, 1, 1, 1), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, sh.Locs[(int)ShaderLocationIndex.MapDiffuse], 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(sh, p.Eye, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogRange, fogRange, ShaderUniformDataType.Vec2);
            p.Forget();
        }
        Raylib.SetShaderValue(_lit.Shader, _sunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit.Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit.Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit.Shader, _ground, ground, ShaderUniformDataType.Vec3);
        _current = _lit;
    }

    /// <summary>The next draws are lit solids.</summary>
    public void UseLit() => _current = _lit;

    /// <summary>
    /// The next draws are flat: glows and flashes (<paramref name="disc"/> false: their colour as it is,
    /// fogged) or blob shadows (<paramref name="disc"/> true: soft round spots, not fogged).
    /// </summary>
    public void UseFlat(bool disc)
    {
        if (!_flat.Valid)
        {
            _current = _lit;
            return;
        }
        _current = _flat;
        float d = disc ? 1f : 0f, f = disc ? 0f : 1f;
        if (d != _flat.LastDisc)
        {
            _flat.LastDisc = d;
            Raylib.SetShaderValue(_flat.Shader, _flat.Disc, d, ShaderUniformDataType.Float);
        }
        if (f != _flat.LastFogged)
        {
            _flat.LastFogged = f;
            Raylib.SetShaderValue(_flat.Shader, _flat.Fogged, f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Tiling (xy) and scroll (zw) of the texture for the next draw; only sent when it changes.</summary>
    public void SetUv(Vector4 uv)
    {
        if (uv == _current.LastUv) return;
        _current.LastUv = uv;
        Raylib.SetShaderValue(_current.Shader, _current.UvTransform, uv, ShaderUniformDataType.Vec4);
    }

    public void Unload()
    {
        Raylib.UnloadShader(_lit.Shader);
        if (_flat.Valid) Raylib.UnloadShader(_flat.Shader);
    }
}
