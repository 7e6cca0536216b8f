/*
 * Turns JSON text into an AnimationClip. Parse walks the document once, reading each curve's keys
 * into a new AnimationCurve and handing it to the clip's SetCurve with the component type that
 * ResolveType finds for its name. Values are copied out as they are read, so the clip does not
 * depend on the JsonDocument, which is disposed on return.
 */
using System.Text.Json;

namespace Kv.Engine;

/// <summary>
/// Clips as JSON, the form they travel in with downloaded content:
/// <code>
/// { "name": "pop", "length": 2 (optional), "wrapMode": "Once|Loop|PingPong|ClampForever" (optional), "frameRate": 30,
///   "curves": [ { "path": "icon", "type": "Transform", "property": "localPosition.x",
///                 "keys": [ { "time": 0, "value": 0, "in": 0, "out": 0 } ] } ] }
/// </code>
/// "type" is "SceneObject" (property "active"), "Transform", "Renderer", "MeshRenderer", "ParticleSystemRenderer" or a name
/// registered with <see cref="TemplateTypes"/> (widgets). Bad data raises <see cref="InvalidDataException"/>.
/// </summary>
public static class AnimationClipJson
{
    public static AnimationClip Parse(string json, string source = "clip")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var clip = new AnimationClip(root.TryGetProperty("name", out var n) ? n.GetString() ?? source : source);
            // An absent wrapMode leaves Default, while a JSON null or unknown name throws.
            // Enum.TryParse also takes numbers as text, so "2" gives Loop.
            if (root.TryGetProperty("wrapMode", out var wrap))
                clip.WrapMode = Enum.TryParse<WrapMode>(wrap.GetString(), ignoreCase: true, out var mode)
                    ? mode : throw new InvalidDataException($"{source}: unknown wrap mode '{wrap.GetString()}'");
            if (root.TryGetProperty("frameRate", out var rate)) clip.FrameRate = rate.GetSingle();
            if (root.TryGetProperty("curves", out var curves))
            {
                foreach (var c in curves.EnumerateArray())
                {
                    var typeName = c.GetProperty("type").GetString() ?? throw new InvalidDataException($"{source}: a curve has no type");
                    var property = c.GetProperty("property").GetString() ?? throw new InvalidDataException($"{source}: a curve has no property");
                    var curve = new AnimationCurve();
                    foreach (var k in c.GetProperty("keys").EnumerateArray())
                    {
                        // A missing number reads as 0, so { "time": 1, "value": 5 } becomes a key
                        // with in and out of 0.
                        float Num(string name) => k.TryGetProperty(name, out var v) ? v.GetSingle() : 0f;
                        curve.AddKey(new CurveKey(Num("time"), Num("value"), Num("in"), Num("out")));
                    }
                    // SetCurve replaces a curve with the same path, type and property, so the last
                    // duplicate wins. No path means the animated object itself.
                    clip.SetCurve(c.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty, ResolveType(typeName, source), property, curve);
                }
            }
            // Without this, the clip's length follows its latest key: keys ending at 1.5 give 1.5,
            // but "length": 2 gives 2. A negative length throws an ArgumentException subtype,
            // which the catch below converts.
            if (root.TryGetProperty("length", out var length)) clip.Length = length.GetSingle();
            return clip;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // InvalidDataException is not in the filter, so those thrown above pass through with
            // their own messages.
            throw new InvalidDataException($"{source}: malformed clip: {e.Message}", e);
        }
    }

    /// <summary>
    /// Names are case-sensitive, and the built-in ones match before the TemplateTypes registry is
    /// asked.
    /// </summary>
    private static Type ResolveType(string name, string source) => name switch
    {
        "Transform" => typeof(Transform),
        "SceneObject" => typeof(SceneObject),
        "Renderer" => typeof(Renderer),
        "MeshRenderer" => typeof(MeshRenderer),
        "ParticleSystemRenderer" => typeof(ParticleSystemRenderer),
        _ => TemplateTypes.TryResolve(name, out var type) ? type : throw new InvalidDataException($"{source}: unknown component type '{name}'"),
    };
}
