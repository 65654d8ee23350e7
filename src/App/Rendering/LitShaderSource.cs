namespace Demolition.App.Rendering;

/// <summary>
/// GLSL 330 for the lit primitives. Instanced draws get each instance's model matrix as a vertex attribute; its
/// bottom row (unused by an affine transform) carries the colour: r, g, b and a fourth value whose integer part is
/// alpha x 255 and whose fraction is gloss / 2. Merged meshes carry colour per vertex (alpha = gloss) and are opaque.
/// Lighting runs in engine world space: one directional light, ambient with a sky term, a touch of specular, and
/// distance fog toward the sky colour.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>Any primitive mesh, instanced.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGloss;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 carried = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            float alpha = floor(carried.w + 0.0001) / 255.0;
            fragGloss = fract(carried.w + 0.0001) * 2.0;
            fragColor = vec4(carried.rgb, alpha);
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Inverse-transpose of rotation x scale without an inverse: divide by the squared axis scales.
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = r * (vertexNormal / max(s2, vec3(1e-8)));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The instanced cube as three faces around one corner (7 vertices, 6 triangles), mirrored per instance along
    /// each local axis toward the camera: only the faces that can face the viewer are sent. Mirroring flips the
    /// winding of some instances, so these draws run without face culling. Each face's normal sits on its own
    /// corner, the last (provoking) vertex of both its triangles, and is passed flat.
    /// </summary>
    public const string CubeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        out vec3 fragPosition;
        flat out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGloss;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 carried = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            float alpha = floor(carried.w + 0.0001) / 255.0;
            fragGloss = fract(carried.w + 0.0001) * 2.0;
            fragColor = vec4(carried.rgb, alpha);
            mat3 r = mat3(m);
            // The camera's side of each face pair: the sign of its local coordinate, found without an inverse.
            vec3 toCamera = viewPosition - m[3].xyz;
            vec3 side = vec3(dot(toCamera, r[0]) < 0.0 ? -1.0 : 1.0, dot(toCamera, r[1]) < 0.0 ? -1.0 : 1.0, dot(toCamera, r[2]) < 0.0 ? -1.0 : 1.0);
            vec4 world = m * vec4(vertexPosition * side, 1.0);
            fragPosition = world.xyz;
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = r * (vertexNormal * side / max(s2, vec3(1e-8)));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Merged meshes in their own node's space; colour per vertex, its alpha the gloss.</summary>
    public const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGloss;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragColor = vec4(vertexColor.rgb, 1.0);
            fragGloss = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string Fragment = FragmentWith("");

    /// <summary>For <see cref="CubeVertex"/>: the normal arrives flat.</summary>
    public static readonly string FlatFragment = FragmentWith("flat ");

    private static string FragmentWith(string normalQualifier) => $$"""
        #version 330
        in vec3 fragPosition;
        {{normalQualifier}}in vec3 fragNormal;
        in vec4 fragColor;
        in float fragGloss;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int unlit;
        uniform sampler2D texture0;
        out vec4 finalColor;
        // Grain of the generated noise texture, projected along the three world axes and blended by the normal:
        // a fine grain and a coarse mottling, so that brick, stone, concrete and ground read as material.
        float grain(vec3 p, vec3 n, float scale)
        {
            vec3 w = abs(n) + vec3(1e-4);
            w /= (w.x + w.y + w.z);
            return texture(texture0, p.yz * scale).r * w.x + texture(texture0, p.xz * scale).r * w.y + texture(texture0, p.xy * scale + vec2(0.37, 0.61)).r * w.z;
        }
        void main()
        {
            vec3 color = fragColor.rgb;
            vec3 toView = viewPosition - fragPosition;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float g = 0.55 * grain(fragPosition, n, 1.9) + 0.45 * grain(fragPosition, n, 0.21);
                color *= 0.74 + 0.42 * g;
                vec3 l = -lightDirection;
                float diffuse = max(dot(n, l), 0.0);
                float shine = 0.0;
                if (fragGloss > 0.001 && diffuse > 0.0)
                {
                    vec3 h = normalize(l + normalize(toView));
                    shine = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, fragGloss)) * fragGloss;
                }
                // A soft sky term keeps faces turned away from the sun from going flat.
                float sky = 0.5 + 0.5 * n.y;
                color = color * (ambientColor * (0.7 + 0.3 * sky) + lightColor * diffuse) + lightColor * shine * 0.35;
            }
            float d2 = dot(toView, toView) * fogDensity * fogDensity;
            float fog = clamp(exp(-d2), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, color, fog), fragColor.a);
        }
        """;
}
