using System.Numerics;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Color = Quillrun.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>What a 3D surface samples: nothing (vertex and material colour), a texture, or the window picture of a facade.</summary>
public enum SurfaceKind
{
    Plain,
    Textured,
    Facade,
}

/// <summary>
/// The 3D shader for one <see cref="SurfaceKind"/>: vertex colour × material colour (× texture), a soft
/// (half-lambert) directional sun over an ambient floor so the toy models keep their shape, an additive
/// glow, and linear fog. Unlit materials take the same path with the light switched off by a uniform.
/// </summary>
internal sealed class RaylibShader : IDisposable
{
    // Raylib binds vertexPosition/TexCoord/Normal/Color to the locations UploadMesh fills.
    // PERF: light and fog are worked out per vertex. The models are low-poly with flat colours, so it
    // looks the same, and the software rasteriser shades a few thousand vertices instead of half a
    // million pixels a frame.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        uniform mat4 uNormal;
        uniform vec4 uFlags;      // x: unlit, y: glow, w: no fog
        uniform vec3 uSunDir;     // the way the light travels
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uEye;
        uniform vec4 uFog;        // x: on, y: start, z: end
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vLight;
        out float vFog;
        void main()
        {
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            vec3 light = vec3(1.0);
            if (uFlags.x < 0.5)
            {
                vec3 n = normalize(mat3(uNormal) * vertexNormal);
                float wrap = dot(n, -uSunDir) * 0.5 + 0.5;
                light = mix(uAmbient, uSunColor, wrap * wrap);
            }
            vLight = light + vec3(uFlags.y);
            vFog = uFog.x > 0.5 && uFlags.w < 0.5 ? clamp((distance(world.xyz, uEye) - uFog.y) / max(uFog.z - uFog.y, 0.001), 0.0, 1.0) : 0.0;
            vUv = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    // PERF: the software renderer runs every instruction of a fragment shader for every pixel, both sides
    // of a branch included, so each kind of surface gets its own program with only the work it needs:
    // plain colours (props, walls by day) never sample a texture.
    private const string FragmentSource = """
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vLight;
        in float vFog;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uFogColor;
        uniform vec4 uVeil;
        out vec4 finalColor;
        void main()
        {
            vec4 base = vColor * uColor;
        #if defined(FACADE)
            vec4 t = texture(texture0, vUv);
            if (t.a < 0.25)
            {
                // A lit window shines through the dark.
                finalColor = vec4(mix(t.rgb, uFogColor, vFog * 0.5), base.a);
                return;
            }
            if (t.a < 0.75)
                base.rgb = t.rgb;
        #elif defined(TEXTURED)
            base *= texture(texture0, vUv);
        #endif
            vec3 rgb = mix(base.rgb * vLight, uFogColor, vFog);
            finalColor = vec4(mix(rgb, uVeil.rgb, uVeil.a), base.a);
        }
        """;

    /// <summary>The fragment program for one kind of surface.</summary>
    internal static string FragmentFor(SurfaceKind kind) => "#version 330\n" + kind switch
    {
        SurfaceKind.Textured => "#define TEXTURED\n",
        SurfaceKind.Facade => "#define FACADE\n",
        _ => "",
    } + FragmentSource;

    private readonly RlShader _shader;

    public RaylibShader(SurfaceKind kind)
    {
        Kind = kind;
        _shader = Rl.LoadShaderFromMemory(VertexSource, FragmentFor(kind));
        if (!Rl.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the 3D shader for {kind} surfaces did not compile (GLSL 330 needed)");
        Mvp = Location("uMvp");
        Model = Location("uModel");
        Normal = Location("uNormal");
        Color = Location("uColor");
        Flags = Location("uFlags");
        SunDir = Location("uSunDir");
        SunColor = Location("uSunColor");
        Ambient = Location("uAmbient");
        Eye = Location("uEye");
        Fog = Location("uFog");
        FogColor = Location("uFogColor");
        Veil = Location("uVeil");
        Texture0 = Location("texture0");
    }

    public SurfaceKind Kind { get; }
    public uint Id => _shader.Id;
    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int Color { get; }
    public int Flags { get; }
    public int SunDir { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int Eye { get; }
    public int Fog { get; }
    public int FogColor { get; }

    public int Veil { get; }
    public int Texture0 { get; }

    /// <summary>Sets the per-pass light and fog; the shader must be enabled.</summary>
    public unsafe void SetLighting(Lighting light, Vector3 eye, bool veiled = true)
    {
        var sun = light.SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(light.SunDirection) : -Vector3.UnitY;
        Vec3(SunDir, sun);
        Vec3(SunColor, Rgb(light.SunColor));
        Vec3(Ambient, Rgb(light.AmbientColor));
        Vec3(Eye, eye);
        Vec3(FogColor, Rgb(light.FogColor));
        Vec4(Fog, new Vector4(light.Fog ? 1 : 0, light.FogStart, light.FogEnd, 0));
        Vec4(Veil, veiled ? light.Veil.ToVector4() : Vector4.Zero);
        var unit = 0;
        Rlgl.SetUniform(Texture0, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    public unsafe void Vec4(int location, Vector4 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);

    public unsafe void Vec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => Rl.UnloadShader(_shader);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private int Location(string name) => Rl.GetShaderLocation(_shader, name);
}
