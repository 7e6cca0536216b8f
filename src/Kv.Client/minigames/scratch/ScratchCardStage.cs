using Kv.Client.Update;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>The scratch card put on screen by the game's object template: on start it builds the card from its
/// template under this object and gives the card a camera over the UI to map the pointer with (the scripts
/// have no camera to hand it); once built it hands the scripts the card's foil. The card goes with the stage.</summary>
public sealed class ScratchCardStage : GameStage
{
    public const string TemplatePath = "Assets/Minigames/Scratch/Templates/ScratchCard.tpl";
    public const string FoilPath = "Foil";

    /// <summary>The card's size on screen against its picture's.</summary>
    public float cardScale = 1.5f;

    public ChangeTexturePixel? Card { get; private set; }

    protected override void Start()
    {
        var card = KvVersionManager.LoadAndInstance(TemplatePath, Transform);
        card.Transform.LocalScale = new System.Numerics.Vector3(cardScale, cardScale, 1f);
        Card = card.Transform.Find(FoilPath)?.SceneObject.GetComponent<ChangeTexturePixel>()
            ?? throw new InvalidOperationException($"'{TemplatePath}' has no {nameof(ChangeTexturePixel)} on '{FoilPath}'");
        // An orthographic eye where the UI camera stands (the root makes the screen two units high); it only
        // maps points, so it draws nothing.
        var ui = UICamera.FindCameraForLayer(SceneObject);
        var eyeObject = Own(new SceneObject("ScratchCardCamera"));
        if (ui != null) eyeObject.Transform.Position = ui.Transform.Position;
        var eye = eyeObject.AddComponent<Camera>();
        eye.Orthographic = true;
        eye.OrthographicSize = ui?.orthographicSize ?? 1f;
        eye.NearClipPlane = -10f;
        eye.Enabled = false;
        Card.SetCom(eye);
    }

    protected override object? BuiltGame => Card;
}
