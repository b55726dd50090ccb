/*
 * Holds the GLSL source of both shader stages as constants. The vertex stage hands world position,
 * normal and colour to the fragment stage, which tints the colour, sums the lights and adds
 * emission. Light values come in through uniforms that the caller must set before drawing.
 */
namespace Engine.Rendering;

/// <summary>
/// The lit vertex-colour shader: one directional light plus ambient, up to <see cref="MaxPointLights"/> point
/// lights with a soft glow, an emission term, an unlit switch, two-sided lighting. Positions and directions
/// arrive in the mirrored (OpenGL) space of the view, where the engine's front faces are OpenGL's back faces.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Must equal the size of the three point arrays in Fragment, written there as a literal 4;
    /// pointCount must not exceed it.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// The normal is transformed with w = 0, so translation cannot bend it. Names such as mvp,
    /// matModel and vertexPosition are ones raylib binds by itself, so renaming them breaks that
    /// link.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence its negation. Fade is squared: at distance 5 of
    /// range 10 it is 0.5, then 0.25, so a surface facing the light gets 0.25 of its colour and one
    /// facing away still gets 0.1. The lower limit on d avoids dividing by zero at the light's own
    /// position.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int unlit;
        uniform int mirrored;
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = fragColor * colDiffuse;
            if (unlit != 0)
            {
                finalColor = vec4(baseColor.rgb + emission, baseColor.a);
                return;
            }

            vec3 n = normalize(fragNormal);
            // The engine's front faces wind clockwise on screen, which OpenGL calls back-facing (the other way
            // round for a mesh under a mirroring transform).
            bool front = mirrored != 0 ? gl_FrontFacing : !gl_FrontFacing;
            if (!front) { n = -n; }
            vec3 light = ambient + lightColor * max(dot(n, -normalize(lightDir)), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - fragPosition;
                float d = length(toLight);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                fade *= fade;
                float facing = max(dot(n, toLight / max(d, 0.0001)), 0.0);
                // Part of a point light reaches every surface near it whichever way it faces: the glow.
                light += pointColor[i] * fade * (0.4 + 0.6 * facing);
            }

            finalColor = vec4(baseColor.rgb * light + emission, baseColor.a);
        }
        """;
}
