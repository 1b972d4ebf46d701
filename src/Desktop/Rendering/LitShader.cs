using System.Numerics;
using GrimQuarter.Engine.Rendering;
using Raylib_cs;
using EngineColor = GrimQuarter.Engine.Color;
using RlMaterial = Raylib_cs.Material;

namespace GrimQuarter.Desktop.Rendering;

/// <summary>
/// The one shader every mesh, sprite and particle is drawn with: texture × tint × vertex colour;
/// lit kinds get ambient light, the sun and up to eight point or spot lights; everything gets fog
/// (additive kinds fade to black so fog does not brighten them). It owns its raylib material.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = CameraDrawList.MaxLights;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform int lit;
        uniform float alphaCutoff;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec3 lightPosition[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform vec3 lightDirection[8];
        uniform vec2 lightCone[8];
        uniform vec3 viewPosition;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int fogToBlack;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
        #ifdef CUTOUT
            if (base.a < alphaCutoff) discard;
        #endif
            vec3 color = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 toLight = lightPosition[i] - fragPosition;
                    float d2 = dot(toLight, toLight);
                    if (d2 >= lightRange[i] * lightRange[i]) continue;
                    float d = sqrt(d2);
                    vec3 l = toLight / max(d, 0.0001);
                    float k = 1.0 - d / lightRange[i];
                    float att = k * k;
                    if (lightCone[i].x > -1.5)
                        att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDirection[i]));
                    light += lightColor[i] * att * max(dot(n, l), 0.0);
                }
                color *= light;
            }
            color += emission;
            float f = 0.0;
            float dist = fogMode == 0 ? 0.0 : length(fragPosition - viewPosition);
            if (fogMode == 1) f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            else if (fogMode == 2) f = 1.0 - exp(-fogParams.z * dist);
            else if (fogMode == 3) { float e = fogParams.z * dist; f = 1.0 - exp(-e * e); }
            color = mix(color, fogToBlack == 1 ? vec3(0.0) : fogColor, f);
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int tint, emission, lit, alphaCutoff, texTransform, matModel;
    private readonly int ambient, sunDirection, sunColor, lightCount, lightPosition, lightColor, lightRange, lightDirection, lightCone;
    private readonly int viewPosition, fogMode, fogColor, fogParams, fogToBlack;
    private readonly Vector3[] camPositions = new Vector3[MaxLights];
    private readonly Vector3[] camColors = new Vector3[MaxLights];
    private readonly Vector3[] camDirections = new Vector3[MaxLights];
    private readonly Vector2[] camCones = new Vector2[MaxLights];
    private readonly float[] camRanges = new float[MaxLights];
    private int cameraLightCount;
    private int uploadedMask = -1;
    private readonly Vector3[] positions = new Vector3[MaxLights];
    private readonly Vector3[] colors = new Vector3[MaxLights];
    private readonly Vector3[] directions = new Vector3[MaxLights];
    private readonly Vector2[] cones = new Vector2[MaxLights];
    private readonly float[] ranges = new float[MaxLights];
    private RlMaterial material;

    /// <summary>
    /// With cutout, pixels below a material's alpha cutoff are dropped. Only that variant may
    /// discard: a shader that can discard loses the early depth test, which software OpenGL needs.
    /// </summary>
    public LitShader(bool cutout)
    {
        Cutout = cutout;
        var fragment = cutout ? FragmentSource.Replace("#version 330\n", "#version 330\n#define CUTOUT\n", StringComparison.Ordinal) : FragmentSource;
        Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lighting shader did not compile (see the log for the driver's message).");
        tint = Loc("tint");
        emission = Loc("emission");
        lit = Loc("lit");
        alphaCutoff = Loc("alphaCutoff");
        texTransform = Loc("texTransform");
        matModel = Loc("matModel");
        ambient = Loc("ambient");
        sunDirection = Loc("sunDirection");
        sunColor = Loc("sunColor");
        lightCount = Loc("lightCount");
        lightPosition = Loc("lightPosition");
        lightColor = Loc("lightColor");
        lightRange = Loc("lightRange");
        lightDirection = Loc("lightDirection");
        lightCone = Loc("lightCone");
        viewPosition = Loc("viewPosition");
        fogMode = Loc("fogMode");
        fogColor = Loc("fogColor");
        fogParams = Loc("fogParams");
        fogToBlack = Loc("fogToBlack");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool Cutout { get; }
    public Shader Shader { get; }
    public Texture2D WhiteTexture { get; }
    public RlMaterial Material => material;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Per camera: lights, sun, ambient light and fog.</summary>
    public void SetCamera(CameraDrawList list, RenderSettings settings, Vector3 eye)
    {
        var sun = list.Sun;
        var sunDir = sun?.Placement.Forward ?? -Vector3.UnitY;
        var sunCol = sun == null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        Set(ambient, Rgb(settings.AmbientLight));
        Set(sunDirection, sunDir);
        Set(sunColor, sunCol);
        cameraLightCount = Math.Min(list.Lights.Count, MaxLights);
        for (int i = 0; i < cameraLightCount; i++)
        {
            var l = list.Lights[i];
            camPositions[i] = l.Placement.Position;
            camColors[i] = Rgb(l.Color) * l.Intensity;
            camRanges[i] = l.Range;
            camDirections[i] = l.Placement.Forward;
            camCones[i] = l.Type == LightType.Spot
                ? new Vector2(MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f), MathF.Cos(l.SpotAngle * 0.4f * MathF.PI / 180f))
                : new Vector2(-2f, -2f);
        }
        uploadedMask = -1;
        Set(viewPosition, eye);
        int mode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Raylib.SetShaderValue(Shader, fogMode, mode, ShaderUniformDataType.Int);
        Set(fogColor, Rgb(settings.FogColor));
        Set(fogParams, new Vector3(settings.FogStartDistance, settings.FogEndDistance, settings.FogDensity));
    }

    /// <summary>Per draw: the material's colours, kind and texture.</summary>
    public void SetMaterial(Engine.Rendering.Material m, EngineColor extraTint, Texture? textureOverride, int lights)
    {
        SetLights(m.Kind is MaterialKind.Lit or MaterialKind.Transparent ? lights : 0);
        var c = m.Color * extraTint;
        Raylib.SetShaderValue(Shader, tint, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Set(emission, Rgb(m.EmissionColor));
        Raylib.SetShaderValue(Shader, lit, m.Kind is MaterialKind.Lit or MaterialKind.Transparent ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, alphaCutoff, m.IsBlended ? 0.004f : m.AlphaCutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, texTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, fogToBlack, m.Kind == MaterialKind.Additive ? 1 : 0, ShaderUniformDataType.Int);
        var tex = textureOverride ?? m.MainTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex == null ? WhiteTexture : GpuTextures.Get(tex);
    }

    /// <summary>
    /// Uploads only the camera's lights that reach this item (bit i: light i), packed to the front:
    /// software OpenGL pays for every light in the loop, skipped or not.
    /// </summary>
    private void SetLights(int mask)
    {
        mask &= (1 << cameraLightCount) - 1;
        if (mask == uploadedMask)
            return;
        uploadedMask = mask;
        int n = 0;
        for (int i = 0; i < cameraLightCount; i++)
        {
            if ((mask & (1 << i)) == 0)
                continue;
            positions[n] = camPositions[i];
            colors[n] = camColors[i];
            ranges[n] = camRanges[i];
            directions[n] = camDirections[i];
            cones[n] = camCones[i];
            n++;
        }
        Raylib.SetShaderValue(Shader, lightCount, n, ShaderUniformDataType.Int);
        if (n == 0)
            return;
        Raylib.SetShaderValueV(Shader, lightPosition, positions, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, lightColor, colors, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, lightRange, ranges, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(Shader, lightDirection, directions, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, lightCone, cones, ShaderUniformDataType.Vec2, n);
    }

    /// <summary>For raylib's batched drawing (particles), which sets no model matrix of its own.</summary>
    public void SetIdentityModel() => Raylib.SetShaderValueMatrix(Shader, matModel, Matrix4x4.Identity);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // The material's maps are ours; the shader too, unloaded once here.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(material.Maps);
        material = default;
    }
}
