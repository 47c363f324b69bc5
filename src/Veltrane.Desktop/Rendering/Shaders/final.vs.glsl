#version 330

// The final pass is drawn as a grid over the window, so what varies smoothly over the screen is
// worked out at its corners instead of at every pixel: the backdrop (a backdrop shader included
// ahead of this file under BACKGROUND, its colour function named by BACKDROP_COLOR) and the
// aberration's shift.

in vec3 vertexPosition;          // window pixels, y down
in vec2 vertexTexCoord;
in vec4 vertexColor;             // a one-colour overlay over this quad: premultiplied rgb, what it leaves in a

uniform mat4 mvp;
uniform vec2 outputSize;         // the window, in pixels
#ifdef ABERRATION
uniform float aberration;        // the shift per unit of uv from the centre: intensity times the pass's reach
#endif

out vec2 fragTexCoord;
out vec3 backdropColor;
flat out vec4 overlaySolid;
#ifdef ABERRATION
out vec2 aberrationShift;
#endif

void main()
{
    fragTexCoord = vertexTexCoord;
    overlaySolid = vertexColor;
#ifdef BACKGROUND
    backdropColor = BACKDROP_COLOR(vec2(vertexPosition.x, outputSize.y - vertexPosition.y));
#else
    backdropColor = vec3(0.0);
#endif
#ifdef ABERRATION
    // Red and blue part along the radius in proportion to the distance from the centre, as a
    // lens's lateral colour does: nothing in the middle, the most at the corners (in uv the
    // shift is the same share of width and height, so on screen it points along the radius).
    aberrationShift = (vertexTexCoord - 0.5) * aberration;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
