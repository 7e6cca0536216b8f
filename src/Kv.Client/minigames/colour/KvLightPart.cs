/*
 * Adds a Light set up from the template fields once, at creation; an object that already has a
 * Light keeps it unchanged, and later edits to the fields do nothing.
 */
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Gives its object a light from template values.</summary>
public sealed class KvLightPart : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;

    protected override void OnCreate()
    {
        if (GetComponent<Light>() is not null) return;
        var light = SceneObject.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }
}
