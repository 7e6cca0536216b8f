using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Scales an effect by the screen's width against the width it was made for.</summary>
public sealed class KvUIEffectScale : Behaviour
{
    [TemplateField] public float width = 1920f;

    protected override void Start()
    {
        float s = Screen.Width / width;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
