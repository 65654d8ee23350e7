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
    /// <summary>
    /// Where a vertex falls in the sun's map ([0, 1] in x, y and depth), a little off the surface along the normal so
    /// faces do not shadow themselves. The map's projection is orthographic, so this is affine in the position and
    /// can be interpolated across a face: the pixels do not pay for a matrix each.
    /// </summary>
    private const string ShadowCoordinate = """
        vec3 ShadowCoordinate(vec3 world, vec3 normal)
        {
            vec3 n = normal * inversesqrt(max(dot(normal, normal), 1e-12));
            return (lightVP * vec4(world + n * shadowOffset, 1.0)).xyz * 0.5 + 0.5;
        }
        """;

    /// <summary>Any primitive mesh, instanced.</summary>
    public static readonly string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        out vec3 fragPosition;
        out vec3 fragShadow;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGloss;
        out vec2 fragUv;
        flat out vec2 fragHalf;
        {{ShadowCoordinate}}
        void main()
        {
            fragUv = vec2(0.0);
            fragHalf = vec2(0.0);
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
            fragShadow = ShadowCoordinate(world.xyz, fragNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The instanced cube as three faces around one corner (7 vertices, 6 triangles), mirrored per instance along
    /// each local axis toward the camera: only the faces that can face the viewer are sent. Mirroring flips the
    /// winding of some instances, so these draws run without face culling. Each face's normal sits on its own
    /// corner, the last (provoking) vertex of both its triangles, and is passed flat.
    /// </summary>
    public static readonly string CubeVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        out vec3 fragPosition;
        out vec3 fragShadow;
        flat out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragGloss;
        out vec2 fragUv;
        flat out vec2 fragHalf;
        {{ShadowCoordinate}}
        void main()
        {
            fragUv = vec2(0.0);
            fragHalf = vec2(0.0);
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
            fragShadow = ShadowCoordinate(world.xyz, fragNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Merged meshes in their own node's space; colour per vertex, its alpha the gloss.</summary>
    public static readonly string MergedVertex = MergedVertexWith(faceLight: false);

    /// <summary>
    /// <see cref="MergedVertex"/> that also lights each face from the sun and the sky once, for
    /// <see cref="GroundFragment"/>: those terms are the same across a flat face, and a pixel need not pay for them.
    /// </summary>
    public static readonly string GroundVertex = MergedVertexWith(faceLight: true);

    private static string MergedVertexWith(bool faceLight) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        out vec3 fragPosition;
        out vec3 fragShadow;
        flat out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out float fragGloss;
        out vec2 fragUv;
        flat out vec2 fragHalf;
        {{(faceLight ? FaceLightDeclarations : "")}}
        {{ShadowCoordinate}}
        void main()
        {
            // Face coordinates in metres from the face centre; every corner sits at plus or minus the half size. A row
            // of equal faces joined into one quad carries one face's half size in the second coordinates instead.
            fragUv = vertexTexCoord;
            fragHalf = vertexTexCoord2.x > 0.0 ? vertexTexCoord2 : abs(vertexTexCoord);
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragShadow = ShadowCoordinate(fragPosition, fragNormal);
            fragColor = vec4(vertexColor.rgb, 1.0);
            fragGloss = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            {{(faceLight ? FaceLightBody : "")}}
        }
        """;

    /// <summary>
    /// <see cref="MergedVertex"/> for the face streams (world space, one face a quad, no row halves), made light for the
    /// drawing thread, where a software rasteriser runs the vertex shader and sets up every input slot of every
    /// triangle: nothing but copies here (the sun's map coordinate is worked out per pixel, on the rasteriser's
    /// threads), and the outputs packed four to a slot, four slots where the merged meshes take five. The colour goes as
    /// its bytes, r + 256 g + 65536 b (whole numbers below 2^24, exact in a float), beside the face's half size.
    /// </summary>
    public const string StreamVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec4 fragPositionU;
        out float fragV;
        flat out vec4 fragNormalGloss;
        flat out vec4 fragPaint;
        void main()
        {
            fragPositionU = vec4(vertexPosition, vertexTexCoord.x);
            fragV = vertexTexCoord.y;
            fragNormalGloss = vec4(vertexNormal, vertexColor.a);
            fragPaint = vec4(dot(floor(vertexColor.rgb * 255.0 + 0.5), vec3(1.0, 256.0, 65536.0)), abs(vertexTexCoord), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FaceLightDeclarations = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        flat out vec3 fragAmbient;
        flat out vec4 fragSun;
        """;

    // The same expressions the fragment shader would evaluate per pixel (see its main), the normal passed on unit length.
    private const string FaceLightBody = """
            vec3 n = normalize(fragNormal);
            fragNormal = n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            fragAmbient = ambientColor * (0.7 + 0.3 * sky);
            fragSun = vec4(lightColor * diffuse, diffuse);
        """;

    /// <summary>For <see cref="Vertex"/> and <see cref="CubeVertex"/>: plain colour, no surface pattern.</summary>
    public static readonly string Fragment = FragmentWith("", "");

    public static readonly string FlatFragment = FragmentWith("flat ", "");

    /// <summary>For <see cref="MergedVertex"/>: masonry drawn from the face coordinates.</summary>
    public static readonly string SurfaceFragment = FragmentWith("flat ", "#define SURFACE\n");

    /// <summary>For <see cref="StreamVertex"/>: masonry drawn from the face coordinates.</summary>
    public static readonly string StreamFragment = FragmentWith("flat ", "#define SURFACE\n#define STREAM\n");

    /// <summary>For <see cref="GroundVertex"/>: the ground's pattern on every face, lit per face.</summary>
    public static readonly string GroundFragment = FragmentWith("flat ", "#define GROUND\n#define FACE_LIGHT\n");

    /// <summary>For the sun's map: depth only, any of the vertex shaders.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <param name="faceQualifier">"flat " where normal, colour and gloss are one per face.</param>
    /// <param name="defines">Preprocessor lines picking what the shader computes: a software rasteriser runs every
    /// branch for every pixel, so code a shader never takes is left out of it, not skipped at run time.</param>
    private static string FragmentWith(string faceQualifier, string defines) => $$"""
        #version 330
        {{defines}}
        #ifdef STREAM
        in vec4 fragPositionU;
        in float fragV;
        flat in vec4 fragNormalGloss;
        flat in vec4 fragPaint;
        uniform mat4 lightVP;
        uniform float shadowOffset;
        #define fragPosition fragPositionU.xyz
        // As ShadowCoordinate in the other vertex shaders, the normal of unit length already.
        #define fragShadow ((lightVP * vec4(fragPositionU.xyz + fragNormalGloss.xyz * shadowOffset, 1.0)).xyz * 0.5 + 0.5)
        #define fragUv vec2(fragPositionU.w, fragV)
        #define fragNormal fragNormalGloss.xyz
        #define fragGloss fragNormalGloss.w
        #define fragHalf fragPaint.yz
        vec3 paint()
        {
            float b = floor(fragPaint.x / 65536.0);
            float g = floor((fragPaint.x - b * 65536.0) / 256.0);
            return vec3(fragPaint.x - b * 65536.0 - g * 256.0, g, b) / 255.0;
        }
        #define fragColor vec4(paint(), 1.0)
        #else
        in vec3 fragPosition;
        in vec3 fragShadow;
        {{faceQualifier}}in vec3 fragNormal;
        {{faceQualifier}}in vec4 fragColor;
        {{faceQualifier}}in float fragGloss;
        in vec2 fragUv;
        flat in vec2 fragHalf;
        #endif
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int unlit;
        uniform sampler2D texture0;
        uniform int shadows;
        #ifdef FACE_LIGHT
        flat in vec3 fragAmbient;
        flat in vec4 fragSun;
        #endif
        out vec4 finalColor;

        // How much sun reaches the fragment: one tap of the sun's map (texture lookups are the dearest part of a
        // pixel on a software rasteriser). Outside the map: full sun.
        float sunlight()
        {
            if (shadows == 0) return 1.0;
            vec3 s = fragShadow;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            return step(s.z - 0.0008, texture(texture0, s.xy).r);
        }

        #if defined(SURFACE) || defined(GROUND)
        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        // Value noise in [0, 1], its contrast faded out where one period spans under two pixels (no shimmer far off).
        float noise(vec2 p, float fw)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float v = mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
            return mix(v, 0.5, clamp(fw * 1.5 - 0.25, 0.0, 1.0));
        }
        #endif

        #ifdef GROUND
        // The ground's patches and grass from the face coordinates (metres): large soft patches, a bare earth tone
        // where they peak, and a fine grain. Computed, not read from a baked texture: on a software rasteriser a
        // texture lookup costs more than all four noise calls.
        vec3 surface(vec3 c, vec3 n)
        {
            vec2 uv = fragUv;
            float fw = max(max(fwidth(uv.x), fwidth(uv.y)), 1e-5);
            float big = noise(uv * 0.09, fw * 0.09) * 0.6 + noise(uv * 0.33, fw * 0.33) * 0.4;
            float fine = noise(uv * 3.7, fw * 3.7) * 0.5 + noise(uv * 13.0, fw * 13.0) * 0.5;
            vec3 g = mix(c * vec3(0.82, 0.93, 0.78), c * vec3(1.14, 1.1, 0.9), big);
            g = mix(g, vec3(0.5, 0.44, 0.33), smoothstep(0.6, 0.82, big) * 0.6);
            return g * (0.84 + 0.26 * fine);
        }
        #elif defined(SURFACE)
        // Masonry drawn from the face coordinates: the piece's colour picks the material (red bricks, grey concrete,
        // warm stone, large red tops as roof tiles) and the pattern stays on the piece as it falls. A software
        // rasteriser runs every branch for every pixel, so the material only picks the frequencies of three shared
        // noise lookups; the branches after them are cheap.
        vec3 surface(vec3 c, vec3 n)
        {
            if (fragHalf.x + fragHalf.y < 0.001 || fragGloss > 0.26) return c;
            vec2 uv = fragUv;
            float fw = max(max(fwidth(uv.x), fwidth(uv.y)), 1e-5);
            float hi = max(c.r, max(c.g, c.b));
            float sat = hi - min(c.r, min(c.g, c.b));
            // 1 roof tiles, 2 brick, 3 stone, 4 concrete, 5 rim only.
            int kind = c.r > c.g + 0.2 && c.r > c.b + 0.2 ? (n.y > 0.5 && min(fragHalf.x, fragHalf.y) >= 0.3 ? 1 : 2)
                : c.r >= c.b && sat >= 0.06 && sat < 0.4 ? 3
                : sat < 0.16 ? 4 : 5;
            vec3 freq = kind == 2 ? vec3(9.0, 31.0, 0.0)
                : kind == 3 ? vec3(2.5, 8.0, 27.0)
                : kind == 4 ? vec3(4.0, 23.0, 0.0) : vec3(0.0);
            float n0 = noise(uv * freq.x, fw * freq.x);
            float n1 = noise(uv * freq.y, fw * freq.y);
            float n2 = noise(uv * freq.z, fw * freq.z);
            // The coordinates within one piece's face, for a row of faces drawn as one quad; the pieces after the
            // first of a row get a shade of their own, as each piece has.
            vec2 local = mod(uv + fragHalf, 2.0 * fragHalf) - fragHalf;
            float cell = floor((uv.x + fragHalf.x) / (2.0 * fragHalf.x) + 0.001);
            if (cell > 0.5) c *= 1.0 + 0.075 * (hash(vec2(cell, c.r * 97.0 + c.b * 31.0)) - 0.5);
            vec2 rim = fragHalf - abs(local);
            float edge = min(rim.x, rim.y);
            if (kind == 1)
            {
                // Rows of rounded tiles, every other row shifted by half a tile, a shaded lip at each row's foot.
                float row = floor(uv.y / 0.22);
                float across = uv.x / 0.2 + 0.5 * mod(row, 2.0);
                float fx = fract(across) - 0.5;
                float curve = sqrt(max(0.0, 1.0 - 4.0 * fx * fx));
                float lip = smoothstep(0.0, 0.2, fract(uv.y / 0.22));
                return c * (0.72 + 0.28 * curve) * (0.6 + 0.4 * lip) * (0.88 + 0.24 * hash(vec2(row, floor(across))));
            }
            if (kind == 2)
            {
                float grain = n0 * 0.6 + n1 * 0.4;
                vec3 b = c * (0.86 + 0.26 * grain) * (0.9 + 0.1 * smoothstep(0.0, 0.05, edge));
                float joint = 1.0 - smoothstep(0.006, 0.016 + fw, edge);
                return mix(b, vec3(0.64, 0.62, 0.57), joint * 0.85);
            }
            if (kind == 3)
            {
                float blot = n0 * 0.55 + n1 * 0.3 + n2 * 0.15;
                return c * (0.8 + 0.36 * blot) * (0.78 + 0.22 * smoothstep(0.0, 0.035 + fw, edge));
            }
            if (kind == 4)
            {
                float mottle = n0 * 0.6 + n1 * 0.4;
                float pore = step(0.94, hash(floor(uv * 70.0))) * clamp(1.0 - fw * 100.0, 0.0, 1.0);
                return c * (0.88 + 0.2 * mottle) * (1.0 - 0.2 * pore) * (0.88 + 0.12 * smoothstep(0.0, 0.02 + fw, edge));
            }
            return c * (0.9 + 0.1 * smoothstep(0.0, 0.02 + fw, edge));
        }
        #else
        vec3 surface(vec3 c, vec3 n) { return c; }
        #endif

        void main()
        {
            if (unlit == 2)
            {
                finalColor = vec4(1.0);
                return;
            }
            vec3 color = fragColor.rgb;
            vec3 toView = viewPosition - fragPosition;
            if (unlit == 0)
            {
        #ifdef FACE_LIGHT
                vec3 n = fragNormal;
                float diffuse = fragSun.a;
        #else
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDirection), 0.0);
        #endif
                color = surface(color, n);
                vec3 l = -lightDirection;
                float sun = diffuse > 0.0 ? sunlight() : 1.0;
                diffuse *= sun;
                float shine = 0.0;
                if (fragGloss > 0.001 && diffuse > 0.0)
                {
                    vec3 h = normalize(l + normalize(toView));
                    shine = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, fragGloss)) * fragGloss;
                }
        #ifdef FACE_LIGHT
                color = color * (fragAmbient + fragSun.rgb * sun) + lightColor * shine * 0.35;
        #else
                // A soft sky term keeps faces turned away from the sun from going flat.
                float sky = 0.5 + 0.5 * n.y;
                color = color * (ambientColor * (0.7 + 0.3 * sky) + lightColor * diffuse) + lightColor * shine * 0.35;
        #endif
            }
            float d2 = dot(toView, toView) * fogDensity * fogDensity;
            float fog = clamp(exp(-d2), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, color, fog), fragColor.a);
        }
        """;
}
