using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>
/// The one sprite shader: a one-pixel outline around the sprite's opaque pixels (the highlighted
/// object's "Shader/PixelOutline" material), a hue rotation for colour-cycling glitches and a brightening pulse.
/// </summary>
public sealed class SpriteShader : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        uniform vec4 outlineColor;
        uniform float outlineOn;
        uniform float hueShift;
        uniform float brighten;
        uniform float glow;
        out vec4 finalColor;

        // The art's two glass colours: at night they are lit from within and keep their light.
        bool isGlass(vec3 c) {
            return distance(c, vec3(0.549, 0.784, 0.941)) < 0.02 || distance(c, vec3(0.831, 0.933, 0.980)) < 0.02;
        }

        vec3 rotateHue(vec3 c, float turns) {
            // Rotation about the grey axis keeps brightness while cycling the colours.
            float a = turns * 6.2831853;
            vec3 k = vec3(0.57735);
            float cs = cos(a);
            return c * cs + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - cs);
        }

        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            if (outlineOn > 0.5 && t.a < 0.5) {
                float n = texture(texture0, fragTexCoord + vec2(texel.x, 0.0)).a
                        + texture(texture0, fragTexCoord - vec2(texel.x, 0.0)).a
                        + texture(texture0, fragTexCoord + vec2(0.0, texel.y)).a
                        + texture(texture0, fragTexCoord - vec2(0.0, texel.y)).a;
                // Full strength whatever the sprite's own opacity: a see-through look still shows it is the one chosen.
                if (n > 0.5) { finalColor = outlineColor; return; }
            }
            if (hueShift != 0.0) t.rgb = clamp(rotateHue(t.rgb, hueShift), 0.0, 1.0);
            if (glow > 0.0 && t.a > 0.5 && isGlass(t.rgb)) {
                vec3 lit = mix(vec3(1.0, 0.85, 0.5), vec3(1.0, 0.95, 0.75), t.r - 0.5);
                finalColor = vec4(mix(t.rgb * colDiffuse.rgb * fragColor.rgb, lit, glow), t.a * fragColor.a);
                return;
            }
            if (brighten > 0.0) t.rgb = mix(t.rgb, vec3(1.0), brighten);
            finalColor = t * colDiffuse * fragColor;
        }
        """;

    readonly Shader shader;
    readonly int texelLoc, outlineColorLoc, outlineOnLoc, hueLoc, brightenLoc, glowLoc;

    public bool Ready { get; }

    public SpriteShader()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Ready = Raylib.IsShaderValid(shader);
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
        outlineColorLoc = Raylib.GetShaderLocation(shader, "outlineColor");
        outlineOnLoc = Raylib.GetShaderLocation(shader, "outlineOn");
        hueLoc = Raylib.GetShaderLocation(shader, "hueShift");
        brightenLoc = Raylib.GetShaderLocation(shader, "brighten");
        glowLoc = Raylib.GetShaderLocation(shader, "glow");
    }

    public void Begin(Texture2D texture, bool outline, float hue, float brighten, float glow = 0f)
    {
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, texelLoc, new System.Numerics.Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        // Warm white with a dark rim reads on both the sky and the ground.
        Raylib.SetShaderValue(shader, outlineColorLoc, new System.Numerics.Vector4(1f, 0.96f, 0.62f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, outlineOnLoc, outline ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, hueLoc, hue, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, brightenLoc, brighten, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, glowLoc, glow, ShaderUniformDataType.Float);
    }

    public void End() => Raylib.EndShaderMode();

    public void Dispose() => Raylib.UnloadShader(shader);
}
