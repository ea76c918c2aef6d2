#version 330
// One fill pass, drawn straight into the painting with blending ONE/ZERO. Every pixel whose mask colour
// equals _ColorMask gets the fill, with the line art of _TexPic laid back over it so anti-aliased line edges
// stay smooth; every other pixel is discarded, so the painting keeps it. The painting itself is never read:
// a fill's result depends only on the mask, the line art and the colour.
// When _UseBase is 1 the region shows _TexBase instead (undo back to the picture the region started from).
// All textures have the target's size, so texels are fetched at the fragment's own pixel.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _TexMask;   // region mask
uniform sampler2D _TexPic;    // untouched line art
uniform sampler2D _TexBase;   // what an unfilled region shows (the loaded picture, or the line art after a clear)
uniform vec4 _ColorMask;
uniform vec4 _ColorFill;
uniform float _UseBase;

out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 m = texelFetch(_TexMask, p, 0);
    // Exact byte equality: channels are multiples of 1/255.
    vec4 d = abs(m * 255.0 - _ColorMask * 255.0);
    if (max(max(d.r, d.g), max(d.b, d.a)) >= 0.5) discard;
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
