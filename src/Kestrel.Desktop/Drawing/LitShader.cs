using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// The shader of solid shapes: wrapped diffuse from one directional light, a sky/ground ambient, a small
/// highlight and rim so round toys read as round. Emission rides in colSpecular's rgb; its alpha above 0.5
/// means unlit (flat colour). Built with or without the shadow lookup: a CPU rasteriser pays for that lookup
/// on every pixel even while a uniform switches it off.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The variant's SHADOWS define goes after this line.
    private const string FragmentVersion = "#version 330\n";

    private const string FragmentCode = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 colSpecular;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        // Fraction of the light that reaches this point (1 = fully lit), from a 3 x 3 comparison.
        float lightReach(vec3 n, vec3 l)
        {
        #if SHADOWS
            if (shadowsOn == 0) return 1.0;
            vec4 p = lightVP * vec4(fragPosition + n * 0.05, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x < 0.0 || c.x > 1.0 || c.y < 0.0 || c.y > 1.0 || c.z > 1.0) return 1.0;
            float bias = max(0.0015 * (1.0 - dot(n, l)), 0.0004);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        #else
            return 1.0;
        #endif
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (colSpecular.a > 0.5) { finalColor = vec4(base + colSpecular.rgb, colDiffuse.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -normalize(lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, l);
            float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0) * mix(0.35, 1.0, lightReach(n, l));
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 48.0) * 0.22 * step(0.0, ndl) * wrapped;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.10;
            vec3 lit = base * (ambient + lightColor * wrapped) + vec3(spec) + skyAmbient * rim;
            finalColor = vec4(lit + colSpecular.rgb, colDiffuse.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _sky, _ground, _viewPos, _lightVP, _shadowMap, _shadowsOn, _shadowTexel;
    private const int ShadowSlot = 10;

    public LitShader(bool shadowed = true)
    {
        Shadowed = shadowed;
        string fragment = FragmentVersion + (shadowed ? "#define SHADOWS 1\n" : "#define SHADOWS 0\n") + FragmentCode;
        Shader = LoadShaderFromMemory(VertexCode, fragment);
        Shader.Locs[(int)ShaderLocationIndex.ColorSpecular] = GetShaderLocation(Shader, "colSpecular");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(Shader, "matNormal");
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _sky = GetShaderLocation(Shader, "skyAmbient");
        _ground = GetShaderLocation(Shader, "groundAmbient");
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _lightVP = GetShaderLocation(Shader, "lightVP");
        _shadowMap = GetShaderLocation(Shader, "shadowMap");
        _shadowsOn = GetShaderLocation(Shader, "shadowsOn");
        _shadowTexel = GetShaderLocation(Shader, "shadowTexel");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>Has the shadow lookup; without it <see cref="SetShadows"/> does nothing.</summary>
    public bool Shadowed { get; }

    /// <summary>The one material all lit draws share; its diffuse and specular colours are set per draw.</summary>
    public Raylib_cs.Material Material;

    public bool IsValid => IsShaderValid(Shader);

    /// <summary>Sets the frame's light, in the drawn (mirrored) world.</summary>
    public void SetLight(Vec3 direction, Vec3 color, Vec3 skyAmbient, Vec3 groundAmbient, Vec3 viewPosition)
    {
        SetShaderValue(Shader, _lightDir, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _sky, skyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ground, groundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Shadows from <paramref name="map"/> for the draws that follow, or none.</summary>
    public void SetShadows(ShadowMap? map)
    {
        if (!Shadowed) return;
        int on = map is { IsValid: true } ? 1 : 0;
        SetShaderValue(Shader, _shadowsOn, on, ShaderUniformDataType.Int);
        if (on == 0) return;
        SetShaderValueMatrix(Shader, _lightVP, map!.LightViewProjection);
        SetShaderValue(Shader, _shadowTexel, 1f / map.Size, ShaderUniformDataType.Float);
        Rlgl.EnableShader(Shader.Id);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        int slot = ShadowSlot;
        Rlgl.SetUniform(_shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds the shadow texture after the frame's lit draws.</summary>
    public static void EndShadows()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Colour, emission and the unlit flag for the next <c>DrawMesh</c>.</summary>
    public void SetSurface(Raylib_cs.Color diffuse, Raylib_cs.Color emission, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = diffuse;
        emission.A = unlit ? (byte)255 : (byte)0;
        Material.Maps[(int)MaterialMapIndex.Metalness].Color = emission;
    }

    public void Dispose()
    {
        // The material's shader is ours; detach it so unloading the material does not unload it twice.
        Material.Shader.Id = Rlgl.GetShaderIdDefault();
        UnloadMaterial(Material);
        UnloadShader(Shader);
    }
}
