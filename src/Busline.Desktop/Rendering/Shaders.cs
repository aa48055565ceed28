namespace Busline.Desktop.Rendering;

/// <summary>GLSL 330 sources. Kept small: llvmpipe runs every fragment on the CPU.</summary>
internal static class Shaders
{
    // With VERTEX_LIGHT (static batches) the light is worked out here, turned towards the eye for
    // two-sided faces, and passed on flat with the colour: the whole triangle takes its last
    // corner's, which carries the face's normal and colour. Its other corners may be shared with the
    // faces around, so a grid of ground needs about a corner a triangle instead of one for each
    // face at every point.
    private const string WorldVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec2 uTiling;
        out vec3 vWorld;
        out vec2 vUv;
        #ifndef VERTEX_LIGHT
        out vec4 vColor;
        #else
        in vec3 vertexNormal;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCamPos;
        flat out vec4 vFace;
        #endif
        #ifdef VERTEX_FOG
        uniform vec2 uFog;
        out float vFog;
        #endif
        void main()
        {
            vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vUv = vertexTexCoord * uTiling;
        #ifndef VERTEX_LIGHT
            vColor = vertexColor;
        #else
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            if (dot(n, uCamPos - vWorld) < 0.0) n = -n;
            float sun = max(dot(n, -uSunDir), 0.0);
            float sky = 0.78 + 0.22 * n.y;
            vFace = vec4(vertexColor.rgb * (uAmbient * sky + uSunColor * sun * 0.62), vertexColor.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef VERTEX_FOG
            // By depth (w), not distance: depth is linear across a face, so interpolating it is
            // exact on the longest road, and the smoothing is all that is left for each pixel.
            vFog = (gl_Position.w - uFog.x) / max(uFog.y - uFog.x, 0.001);
        #endif
        }
        """;

    public static string WorldVertex(bool vertexLight, bool vertexFog = false) =>
        "#version 330\n" + (vertexLight ? "#define VERTEX_LIGHT\n" : "") + (vertexFog ? "#define VERTEX_FOG\n" : "") + WorldVertexBody;

    // Faces are shaded flat from screen-space derivatives, so every shape gets the low-poly look
    // whatever normals it came with. Each combination of mode (lit, unlit, emissive), texture, cut-out
    // and fog is its own program: llvmpipe runs every branch of a shader for every pixel, so a switch
    // on a uniform would make each pixel pay for all of them. Fog by depth from the vertices
    // (VERTEX_FOG) leaves each pixel a clamp and a mix, and no world position to interpolate.
    private const string WorldFragmentBody = """
        in vec3 vWorld;
        in vec2 vUv;
        #ifdef VERTEX_LIGHT
        flat in vec4 vFace;
        #else
        in vec4 vColor;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform vec3 uCamPos;
        #ifdef VERTEX_FOG
        in float vFog;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef VERTEX_LIGHT
            vec4 base = colDiffuse * vFace;
        #else
            vec4 base = colDiffuse * vColor;
        #endif
        #ifdef TEXTURED
            base *= texture(texture0, vUv);
        #endif
        #ifdef CUTOUT
            if (base.a < 0.5) discard;
        #endif
            vec3 toCam = uCamPos - vWorld;
        #if MODE == 0
            vec3 n = normalize(cross(dFdx(vWorld), dFdy(vWorld)));
            if (dot(n, toCam) < 0.0) n = -n;
            float sun = max(dot(n, -uSunDir), 0.0);
            float sky = 0.78 + 0.22 * n.y;
            vec3 c = base.rgb * (uAmbient * sky + uSunColor * sun * 0.62);
        #elif MODE == 2
            vec3 c = min(base.rgb * 1.3 + vec3(0.06), vec3(1.0));
        #else
            vec3 c = base.rgb;
        #endif
        #ifdef FOG
            float f = clamp((length(toCam) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
        #if MODE == 2
            f *= 0.45;
        #endif
            c = mix(c, uFogColor, f * f * (3.0 - 2.0 * f));
        #elif defined(VERTEX_FOG)
            float f = clamp(vFog, 0.0, 1.0);
        #if MODE == 2
            f *= 0.45;
        #endif
            c = mix(c, uFogColor, f * f * (3.0 - 2.0 * f));
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>The world fragment program for one mode (0 lit per pixel, 1 unlit or lit per vertex, 2 emissive) and set of features.</summary>
    public static string WorldFragment(int mode, bool textured, bool cutout, bool fog, bool vertexFog = false, bool vertexLight = false) =>
        "#version 330\n" + $"#define MODE {mode}\n" + (textured ? "#define TEXTURED\n" : "") + (vertexLight ? "#define VERTEX_LIGHT\n" : "") +
        (cutout ? "#define CUTOUT\n" : "") + (fog ? "#define FOG\n" : vertexFog ? "#define VERTEX_FOG\n" : "") + WorldFragmentBody;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 vColor;
        void main() { vColor = vertexColor; gl_Position = vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main() { finalColor = vColor; }
        """;

    // What is the same across a shape (its style, where its texture lies) is worked out per corner
    // and passed on flat: a software rasteriser runs the fragment shader for every pixel of every
    // panel, and an array lookup there is a gather per pixel.
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uUvRect;
        // Per style: x outline width in pixels, y 1 for a radial fill, zw the direction where the
        // fill ends (clockwise from straight up); and the outline colour.
        uniform vec4 uStyle[32];
        uniform vec4 uStyleColor[32];
        out vec2 vUv;
        out vec2 vTex;
        out vec4 vColor;
        flat out float vRadius;
        flat out vec4 vStyle;
        flat out vec4 vOutlineColor;
        void main()
        {
            // A shape's style is its u coordinate's whole part over two: u runs 2k..2k+1 for style
            // k. Text and raylib's own quads keep u below 1, style 0.
            float k = floor(vertexTexCoord.x * 0.5);
            vUv = vec2(vertexTexCoord.x - 2.0 * k, vertexTexCoord.y);
            // A shape's corner radius travels in z; text and plain quads sit at raylib's depth (< 0).
            bool shape = vertexPosition.z >= 0.0;
            vRadius = vertexPosition.z;
            vTex = shape ? uUvRect.xy + vUv * uUvRect.zw : vUv;
            vStyle = uStyle[int(k)];
            vOutlineColor = uStyleColor[int(k)];
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
        }
        """;

    // A shape's size in pixels comes from how fast its 0..1 coordinates change across the screen;
    // its coverage from a rounded rectangle's distance field, then its outline and radial fill.
    // Text and plain quads are covered everywhere. No branches: llvmpipe runs both sides anyway.
    public const string UiFragment = """
        #version 330
        in vec2 vUv;
        in vec2 vTex;
        in vec4 vColor;
        flat in float vRadius;
        flat in vec4 vStyle;
        flat in vec4 vOutlineColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, vTex) * vColor;
            vec2 gu = vec2(dFdx(vUv.x), dFdy(vUv.x));
            vec2 gv = vec2(dFdx(vUv.y), dFdy(vUv.y));
            vec2 size = vec2(inversesqrt(max(dot(gu, gu), 1e-12)), inversesqrt(max(dot(gv, gv), 1e-12)));
            vec2 h = size * 0.5;
            vec2 p = (vUv - 0.5) * size;
            float r = min(vRadius, min(h.x, h.y));
            vec2 q = abs(p) - h + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float cover = vRadius >= 0.0 ? clamp(0.5 - d, 0.0, 1.0) : 1.0;
            // Inside the sweep from straight up, clockwise, to the end direction: half-plane tests
            // instead of an arctangent (screen y points down).
            vec2 e = vStyle.zw;
            bool rightHalf = p.x >= 0.0;
            bool beforeEnd = e.x * p.y - e.y * p.x <= 0.0;
            bool shown = e.x >= 0.0 ? (rightHalf && beforeEnd) : (rightHalf || beforeEnd);
            cover *= (vStyle.y > 0.0 && !shown) ? 0.0 : 1.0;
            float inner = clamp(0.5 - (d + vStyle.x), 0.0, 1.0);
            c = vStyle.x > 0.0 ? mix(vOutlineColor, c, inner) : c;
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;
}
