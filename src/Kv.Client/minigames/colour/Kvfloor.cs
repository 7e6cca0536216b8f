using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The colour table's floor; in test mode it reports which die touched it by named messages.</summary>
public sealed class Kvfloor : Behaviour, IContactHandler
{
    public const string ReportObjectName = "ColorTable";
    public const string LandedMessage = "CubeLanded";

    public bool IsTestMode;

    public void EnableTestMode() => IsTestMode = true;

    public void OnContactStart(Contact contact)
    {
        if (!IsTestMode) return;
        var name = contact.Other.Name;
        if (Array.IndexOf(ColorGameReplay.DiceNames, name) < 0) return;
        SceneObject.Find(ReportObjectName)?.SendMessage(LandedMessage, name);
        SceneObject.Find(name)?.SendMessage(LandedMessage);
    }
}
