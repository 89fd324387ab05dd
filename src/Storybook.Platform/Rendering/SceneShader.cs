/*
 * Holds GLSL 3.30 source for a vertex and a fragment stage, which must agree on the names and
 * types of fragTexCoord and fragNormal to link.
 */
namespace Storybook.Platform.Rendering;

/// <summary>The surface shader of meshes: a picture times a tint, shaded by one directional light and ambient.</summary>
internal static class SceneShader
{
    /// <summary>
    /// With uvRect (0.5, 0, 0.5, 1), u from 0 to 1 lands on 0.5 to 1. The normal's w of 0 keeps
    /// translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Discarded pixels write no depth either; 1/255 opacity (0.0039) falls under the cut. lightDir
    /// must be unit length and point away from the light, as only the normal is renormalised after
    /// interpolation. The cap stops light brightening the tint: ambient 0.3 plus 0.8 gives 1, not
    /// 1.1.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            if (c.a < 0.004) discard;
            if (lit == 1)
            {
                float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
                c.rgb *= min(ambient + lightColor * d, vec3(1.0));
            }
            finalColor = c;
        }
        """;
}
