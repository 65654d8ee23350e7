namespace Demolition.App.Rendering;

/// <summary>
/// GLSL 330 for instanced primitives. Each instance's model matrix arrives as a vertex attribute; its bottom row
/// (unused by an affine transform) carries the colour: r, g, b and a fourth value whose integer part is alpha x 255
/// and whose fraction is gloss / 2. Lighting runs in engine world space: one directional light, ambient, a touch of
/// specular, and distance fog toward the sky colour.
/// </summary>
internal static class LitShaderSource
{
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

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragGloss;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 color = fragColor.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 l = -lightDirection;
                float diffuse = max(dot(n, l), 0.0);
                vec3 v = normalize(viewPosition - fragPosition);
                vec3 h = normalize(l + v);
                float spec = fragGloss > 0.001 && diffuse > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 96.0, fragGloss)) * fragGloss : 0.0;
                // A soft sky term keeps faces turned away from the sun from going flat.
                float sky = 0.5 + 0.5 * n.y;
                color = color * (ambientColor * (0.7 + 0.3 * sky) + lightColor * diffuse) + lightColor * spec * 0.35;
            }
            float d = length(viewPosition - fragPosition) * fogDensity;
            float fog = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, color, fog), fragColor.a);
        }
        """;
}
