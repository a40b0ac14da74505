#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Overlay blends by pass: 0 additive, 1 screen, 2 multiply, 3 overlay, 4 alpha.
//#pass
uniform sampler2D _Overlay;
uniform vec4 _UV_Transform;
uniform float _Intensity;
vec4 over() { return texture(_Overlay, fragTexCoord * _UV_Transform.xw + _UV_Transform.yz); }
void main() { vec3 a = texture(texture0, fragTexCoord).rgb; vec3 b = over().rgb; finalColor = vec4(mix(a, a + b, _Intensity), 1.0); }
//#pass
uniform sampler2D _Overlay;
uniform vec4 _UV_Transform;
uniform float _Intensity;
void main() { vec3 a = texture(texture0, fragTexCoord).rgb; vec3 b = texture(_Overlay, fragTexCoord * _UV_Transform.xw + _UV_Transform.yz).rgb; finalColor = vec4(mix(a, 1.0 - (1.0 - a) * (1.0 - b), _Intensity), 1.0); }
//#pass
uniform sampler2D _Overlay;
uniform vec4 _UV_Transform;
uniform float _Intensity;
void main() { vec3 a = texture(texture0, fragTexCoord).rgb; vec3 b = texture(_Overlay, fragTexCoord * _UV_Transform.xw + _UV_Transform.yz).rgb; finalColor = vec4(mix(a, a * b, _Intensity), 1.0); }
//#pass
uniform sampler2D _Overlay;
uniform vec4 _UV_Transform;
uniform float _Intensity;
void main()
{
    vec3 a = texture(texture0, fragTexCoord).rgb;
    vec3 b = texture(_Overlay, fragTexCoord * _UV_Transform.xw + _UV_Transform.yz).rgb;
    vec3 o = mix(2.0 * a * b, 1.0 - 2.0 * (1.0 - a) * (1.0 - b), step(0.5, a));
    finalColor = vec4(mix(a, o, _Intensity), 1.0);
}
//#pass
uniform sampler2D _Overlay;
uniform vec4 _UV_Transform;
uniform float _Intensity;
void main() { vec3 a = texture(texture0, fragTexCoord).rgb; vec4 b = texture(_Overlay, fragTexCoord * _UV_Transform.xw + _UV_Transform.yz); finalColor = vec4(mix(a, b.rgb, b.a * _Intensity), 1.0); }
