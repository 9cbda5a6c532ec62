using System.Numerics;
using Raylib_cs;
using Material = Engine.Ui.Material;
using Texture2D = Engine.Assets.Textures.Texture2D;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine.Backend.Raylib;

/// <summary>
/// The GPU programs behind the named UI shaders. "UI/Default" is raylib's own (texture × colour); the
/// spotlight program clears the drawn colour inside a circle in framebuffer pixels (origin bottom left,
/// as the UI's world space), with a one-pixel soft edge; the colour-key program drops texels of the key colour.
/// </summary>
internal sealed class UiShaders : IDisposable
{
    private const string SpotlightFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Radius;
        uniform vec4 _Center;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float d = distance(gl_FragCoord.xy, _Center.xy);
            c.a *= smoothstep(_Radius - 1.0, _Radius + 1.0, d);
            finalColor = c;
        }
        """;

    // Half a step of an 8-bit channel: only the key value itself matches, never a neighbouring colour.
    private const string ColorKeyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _KeyColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            if (all(lessThan(abs(t.rgb - _KeyColor.rgb), vec3(0.5 / 255.0)))) discard;
            finalColor = t * fragColor * colDiffuse;
        }
        """;

    private RlShader? _spotlight, _colorKey;
    private int _radiusLocation, _centerLocation, _keyLocation;

    /// <summary>The program for the material, with its values set; null for the default program.</summary>
    public RlShader? Begin(Material? material)
    {
        switch (material?.shader.name)
        {
            case Engine.Ui.Shader.SpotlightName:
            {
                var shader = Spotlight();
                Rl.BeginShaderMode(shader);
                Rl.SetShaderValue(shader, _radiusLocation, material.GetFloat("_Radius"), ShaderUniformDataType.Float);
                Rl.SetShaderValue(shader, _centerLocation, material.GetVector("_Center"), ShaderUniformDataType.Vec4);
                return shader;
            }
            case Engine.Ui.Shader.ColorKeyName:
            {
                var shader = ColorKey();
                Rl.BeginShaderMode(shader);
                Rl.SetShaderValue(shader, _keyLocation, material.GetVector("_KeyColor"), ShaderUniformDataType.Vec4);
                return shader;
            }
            default:
                return null;
        }
    }

    public static void End() => Rl.EndShaderMode();

    private RlShader Spotlight()
    {
        if (_spotlight is { } s) return s;
        var shader = Rl.LoadShaderFromMemory(null!, SpotlightFragment);
        _radiusLocation = Rl.GetShaderLocation(shader, "_Radius");
        _centerLocation = Rl.GetShaderLocation(shader, "_Center");
        _spotlight = shader;
        return shader;
    }

    private RlShader ColorKey()
    {
        if (_colorKey is { } s) return s;
        var shader = Rl.LoadShaderFromMemory(null!, ColorKeyFragment);
        _keyLocation = Rl.GetShaderLocation(shader, "_KeyColor");
        _colorKey = shader;
        return shader;
    }

    public void Dispose()
    {
        if (_spotlight is { } s) Rl.UnloadShader(s);
        if (_colorKey is { } k) Rl.UnloadShader(k);
        _spotlight = _colorKey = null;
    }
}
