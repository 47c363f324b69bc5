#version 330

// The frame's one pass into the window, at the window's own size: it stretches the scene from
// the render scale, lays it over the backdrop (from the vertex stage), smooths edges, splits
// colours towards the edges like a lens, darkens by the soft occlusion and adds the bloom's glow
// (both from the light texture, one tap), and dithers the result once, after everything, so no
// gradient bands in the 8-bit window. Every tap and every operation here is paid at every pixel
// it covers, so there are as few as the look allows: the window is drawn in cells, each with the
// variant its contents need (EMPTY where the scene drew nothing, no smoothing away from a
// silhouette), and an effect that is off is not compiled in. Under OVERLAY a still overlay's
// layer (premultiplied) is laid over the result here, so it costs no pass of its own.

in vec2 fragTexCoord;
in vec3 backdropColor;
flat in vec4 overlaySolid;        // (0, 0, 0, 1) but where a still overlay is one colour over the whole quad
#ifdef ABERRATION
in vec2 aberrationShift;
#endif

uniform sampler2D texture0;      // the scene: display values; alpha 0 empty, from 0.5 geometry
#ifdef LIGHT
uniform sampler2D lightTex;      // glow / 2 (rgb) and the light left after occlusion (a), in the left of its atlas
uniform vec2 lightRegion;        // that part's share of the atlas's width, and the last u a tap may take in it
#endif
#ifdef ANTIALIAS
uniform vec2 texel;              // one texel of the scene
#endif
#ifdef OVERLAY
uniform sampler2D overlayTex;    // the overlay's layer, premultiplied, holding just its rectangle
uniform vec4 overlayRect;        // that rectangle in window pixels from the lower left: x, y, width, height
#endif

out vec4 finalColor;

float ditherNoise(vec2 p)
{
    return fract(52.9829189 * fract(dot(p, vec2(0.06711056, 0.00583715))));
}

// The scene over the backdrop. Empty texels are 0, so a filtered edge texel holds the shape's
// colour weighted by its cover already; alpha tells how much backdrop shows through.
vec3 over(vec4 s)
{
    return s.rgb + backdropColor * (1.0 - clamp(s.a * 2.0, 0.0, 1.0));
}

void main()
{
#ifdef EMPTY
    // Nothing of the scene reaches this part of the window: no tap of it is paid.
    vec3 c = backdropColor;
#else
    vec2 uv = fragTexCoord;
    vec4 centre = texture(texture0, uv);
    vec3 c = over(centre);

#ifdef ANTIALIAS
    // Edges found from the luma's change across the pixel quad (free: no taps), then smoothed by
    // two taps along the edge, as FXAA does. Away from an edge the taps collapse onto the centre;
    // a branch round them would save nothing here, as the rasteriser runs both sides of it.
    float l = dot(c, vec3(0.299, 0.587, 0.114));
    vec2 grad = vec2(dFdx(l), dFdy(l));
    float contrast = abs(grad.x) + abs(grad.y);
    float edge = step(max(0.04, l * 0.15), contrast);
    // The scene texture runs up the window, as gl_FragCoord does: the gradient's frame is the uv's.
    vec2 along = vec2(-grad.y, grad.x) * (edge * 1.5 / max(contrast, 1e-4)) * texel;
    c = (c + over(texture(texture0, uv + along)) + over(texture(texture0, uv - along))) * (1.0 / 3.0);
#endif

#ifdef ABERRATION
    c.r = over(texture(texture0, uv - aberrationShift)).r;
    c.b = over(texture(texture0, uv + aberrationShift)).b;
#endif
#endif

#ifdef LIGHT
    vec4 light = texture(lightTex, vec2(min(fragTexCoord.x * lightRegion.x, lightRegion.y), fragTexCoord.y));
#ifdef EMPTY
    c += light.rgb * 2.0;
#else
    // Only geometry is shaded, so the soft, small occlusion does not spill onto the backdrop;
    // the glow is added light, so where it is nothing a face keeps exactly its colour.
    c = c * mix(1.0, light.a, clamp(centre.a * 2.0, 0.0, 1.0)) + light.rgb * 2.0;
#endif
#endif
#ifdef OVERLAY
    // The copy holds the rectangle alone, texel for pixel: a fetch (no filter, no level, no wrap,
    // which the software sampler would all work out per pixel), kept inside it and masked outside.
    // The window kept 8 bits of the scene before the overlay was blended over it, hence the clamp.
    vec2 p = gl_FragCoord.xy - overlayRect.xy;
    vec2 inside = step(vec2(0.0), p) * step(p, overlayRect.zw);
    vec4 ov = texelFetch(overlayTex, clamp(ivec2(p), ivec2(0), ivec2(overlayRect.zw) - 1), 0) * (inside.x * inside.y);
    c = ov.rgb + clamp(c, 0.0, 1.0) * (1.0 - ov.a);
#endif
    // Where the overlay is one colour over the quad it comes from the vertex stage, and the layer is
    // not read; elsewhere this leaves the colour exactly as it is.
    c = overlaySolid.rgb + (overlaySolid.a < 1.0 ? clamp(c, 0.0, 1.0) : c) * overlaySolid.a;
    finalColor = vec4(c + (ditherNoise(gl_FragCoord.xy) - 0.5) / 255.0, 1.0);
}
