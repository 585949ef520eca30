using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// The shader of solid shapes: a warm key light with wrapped diffuse, a cool fill from the other side, a
/// sky/ground ambient, a small highlight, and a rim that lifts characters and props off the back wall.
/// Stone and wood get a grain from the world position; water
/// gets a surface line that rolls along its edge. Emission rides in colSpecular's rgb; its alpha above 0.5
/// means unlit (flat colour). Built with or without the shadow lookup and once per finish: a CPU rasteriser
/// pays for every branch on every pixel even while a uniform switches it off.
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

    // The variant's SHADOWS and LOOK defines go after this line.
    private const string FragmentVersion = "#version 330\n";

    private const string FragmentCode = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec4 colSpecular;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        uniform float time;
        uniform float waterTop;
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

        #if LOOK == 1 || LOOK == 2
        // Arithmetic only: a software rasteriser pays dearly for sin on every pixel.
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        // Face coordinates from the world position, on the plane the normal faces.
        vec2 faceUv(vec3 n)
        {
            vec3 a = abs(n);
            if (a.z >= a.x && a.z >= a.y) return fragPosition.xy;
            if (a.y >= a.x) return fragPosition.xz;
            return fragPosition.zy;
        }

        // Large dressed blocks with a faint mortar line, each block a shade apart, lighter towards the top.
        vec3 stone(vec3 base, vec3 n)
        {
            vec2 uv = faceUv(n) * vec2(0.4, 0.8);
            float row = floor(uv.y);
            uv.x += mod(row, 2.0) * 0.5;
            vec2 cell = fract(uv);
            vec2 edge = min(cell, 1.0 - cell) / vec2(0.4, 0.8);
            float mortar = 1.0 - smoothstep(0.012, 0.03, min(edge.x, edge.y));
            float block = hash(vec2(floor(uv.x), row)) - 0.5;
            float height = clamp(fragPosition.y * 0.06 + 0.5, 0.0, 1.0);
            return base * (1.0 + block * 0.06 - mortar * 0.055) * mix(0.92, 1.04, height);
        }

        // Long wavy grain along x with darker seams between planks.
        vec3 wood(vec3 base, vec3 n)
        {
            vec2 uv = faceUv(n);
            float wave = sin(uv.x * 1.3 + uv.y * 5.0) * 1.5;
            float grain = sin(uv.y * 38.0 + wave) * 0.5 + 0.5;
            float plank = fract(uv.y * 3.0);
            float seam = 1.0 - smoothstep(0.0, 0.06, min(plank, 1.0 - plank));
            return base * (0.94 + grain * 0.08 - seam * 0.16);
        }

        #endif

        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (colSpecular.a > 0.5) { finalColor = vec4(base + colSpecular.rgb, colDiffuse.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float alpha = colDiffuse.a;
        #if LOOK == 1
            base = stone(base, n);
        #elif LOOK == 2
            base = wood(base, n);
        #elif LOOK == 3
            {
                // A surface line that rolls along the water's edge; the body darkens with depth.
                float wave = 0.035 * sin(fragPosition.x * 3.1 + time * 1.7) + 0.02 * sin(fragPosition.x * 7.3 - time * 2.9) - 0.06;
                float below = waterTop + wave - fragPosition.y;
                bool side = abs(n.y) < 0.5;
                float line = side ? 1.0 - smoothstep(0.0, 0.07, below) : 0.25 + 0.2 * sin(fragPosition.x * 4.0 + fragPosition.z * 3.0 + time * 1.3);
                base *= mix(0.7, 1.0, clamp(1.0 + (fragPosition.y - waterTop) * 0.5, 0.0, 1.0));
                base = mix(base, vec3(0.604, 0.816, 1.0), line);
                // Above the wave the side is see-through (blended away, not discarded: a discard anywhere in the
                // program would cost the rasteriser its early depth test on every opaque draw).
                alpha = side && below < 0.0 ? 0.0 : mix(alpha, 0.9, line);
            }
        #endif
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, l);
            float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0) * mix(0.35, 1.0, lightReach(n, l));
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + fillColor * max(-dot(n, fillDir), 0.0);
            vec3 h = normalize(l + v);
            // x^48 by squaring: cheaper than pow where every pixel is shaded on the CPU.
            float s2 = max(dot(n, h), 0.0); s2 *= s2; s2 *= s2; s2 *= s2; s2 *= s2;
            float spec = s2 * s2 * s2 * 0.22 * step(0.0, ndl) * wrapped;
            float facing = 1.0 - max(dot(n, v), 0.0);
        #if LOOK == 0
            vec3 rim = lightColor * (facing * facing * facing * 0.55);
        #else
            vec3 rim = skyAmbient * (facing * facing * facing * 0.10);
        #endif
            vec3 lit = base * (ambient + lightColor * wrapped) + vec3(spec) + rim;

            finalColor = vec4(lit + colSpecular.rgb, alpha);
        }
        """;

    private readonly int _lightDir, _lightColor, _sky, _ground, _viewPos, _lightVP, _shadowMap, _shadowsOn, _shadowTexel;
    private readonly int _fillDir, _fillColor, _time, _waterTop;
    private const int ShadowSlot = 10;

    public LitShader(bool shadowed = true, SurfaceLook look = SurfaceLook.Plain)
    {
        Shadowed = shadowed;
        Look = look;
        string fragment = FragmentVersion + (shadowed ? "#define SHADOWS 1\n" : "#define SHADOWS 0\n") + $"#define LOOK {(int)look}\n" + FragmentCode;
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
        _fillDir = GetShaderLocation(Shader, "fillDir");
        _fillColor = GetShaderLocation(Shader, "fillColor");
        _time = GetShaderLocation(Shader, "time");
        _waterTop = GetShaderLocation(Shader, "waterTop");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>Has the shadow lookup; without it <see cref="SetShadows"/> does nothing.</summary>
    public bool Shadowed { get; }

    /// <summary>The finish this program is built for: each look is its own program, so no pixel pays for another's.</summary>
    public SurfaceLook Look { get; }

    /// <summary>The one material all lit draws share; its diffuse and specular colours are set per draw.</summary>
    public Raylib_cs.Material Material;

    public bool IsValid => IsShaderValid(Shader);

    /// <summary>Sets the frame's light, in the drawn (mirrored) world; its directions are unit length.</summary>
    public void SetLight(in FrameLight light, Vec3 viewPosition, float time)
    {
        SetShaderValue(Shader, _lightDir, light.Direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, light.Color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fillDir, light.FillDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fillColor, light.FillColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _sky, light.Sky, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ground, light.Ground, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
    }

    /// <summary>Height of the water surface for the next water draws (drawn world).</summary>
    public void SetWaterTop(float y) => SetShaderValue(Shader, _waterTop, y, ShaderUniformDataType.Float);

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
