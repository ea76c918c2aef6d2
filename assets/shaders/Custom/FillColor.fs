#version 330
// One fill pass. Every pixel whose mask colour equals _ColorMask shows the fill, with the line art of
// _TexPic laid back over it so anti-aliased line edges stay smooth; every other pixel is copied unchanged.
// When _UseBase is 1 the region shows _TexBase instead (undo back to the loaded picture).
// All textures have the target's size, so texels are fetched at the fragment's own pixel.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;   // the painting (source of the copy)
uniform sampler2D _TexMask;   // region mask
uniform sampler2D _TexPic;    // untouched line art
uniform sampler2D _TexBase;   // the picture as loaded (fresh or saved work)
uniform vec4 _ColorMask;
uniform vec4 _ColorFill;
uniform float _UseBase;

out vec4 finalColor;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 src = texelFetch(texture0, p, 0);
    vec4 m = texelFetch(_TexMask, p, 0);
    // Exact byte equality: channels are multiples of 1/255.
    vec4 d = abs(m * 255.0 - _ColorMask * 255.0);
    if (max(max(d.r, d.g), max(d.b, d.a)) >= 0.5) {
        finalColor = src;
        return;
    }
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
