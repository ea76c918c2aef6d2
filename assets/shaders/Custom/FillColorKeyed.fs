#version 330
// The fill pass of FillColor for a painting whose pixels carry their region as a key: the draw reaches only the
// region's pixels, so there is no mask test here. It must not discard: the renderer then tests the key before
// running this shader and skips every other pixel at once.
// When _UseBase is 1 the region shows _TexBase instead (undo back to the picture the region started from).

uniform sampler2D _TexPic;    // untouched line art
uniform sampler2D _TexBase;   // what an unfilled region shows (the loaded picture, or the line art after a clear)
uniform vec4 _ColorFill;
uniform float _UseBase;

out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    if (_UseBase > 0.5) {
        finalColor = texelFetch(_TexBase, p, 0);
        return;
    }
    vec4 pic = texelFetch(_TexPic, p, 0);
    // How much dark line covers this pixel: alpha for transparent line art, darkness for opaque art.
    float c = pic.a * (1.0 - max(pic.r, max(pic.g, pic.b)));
    float a = c + _ColorFill.a * (1.0 - c);
    vec3 rgb = a > 0.0 ? (pic.rgb * c + _ColorFill.rgb * _ColorFill.a * (1.0 - c)) / a : vec3(0.0);
    finalColor = vec4(rgb, a);
}
