using Kv.Client.SharedGame;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

/// <summary>A full-screen canvas with a blue backdrop and a red popup panel that slides up from below
/// the screen (hidden offsets one screen height down), as a scene would store it.</summary>
public sealed class PanelScene
{
    public readonly SceneObject Canvas;
    public readonly SceneObject Panel;
    public readonly PanelAnimation Animation;
    public readonly RecordingPopup Popup;
    public readonly RectTransform Rect;
    public readonly CanvasGroup Group;

    public PanelScene(CanvasRig rig, bool hideOnEnable = true, float showTime = 0.25f, float hideTime = 0.25f, bool linkPanel = true)
    {
        float down = -Screen.Height;
        // Left out, the popup's panel is found on its own object by Open.
        var link = linkPanel ? """ "fields":{"panelAnimation":{"ref":"Panel"}} """ : "";
        var popup = $$""",{"type":"RecordingPopup"{{(link.Length > 0 ? "," + link : "")}}}""";
        Canvas = rig.Build($$$"""
            {"name":"Canvas","components":[{"type":"RectTransform"},{"type":"Canvas"}],
             "children":[
              {"name":"Backdrop","components":[{"type":"RectTransform"},{"type":"CanvasImage","fields":{"color":[0,0,1,1]}},{"type":"Button"}]},
              {"name":"Panel","components":[
                {"type":"RectTransform"},
                {"type":"CanvasImage","fields":{"color":[1,0,0,1]}},
                {"type":"PanelAnimation","fields":{"hideOnEnable":{{{(hideOnEnable ? "true" : "false")}}},"showTime":{{{showTime}}},"hideTime":{{{hideTime}}},
                  "offsetMin":[0,{{{down}}}],"offsetMax":[0,{{{down}}}]}}{{{popup}}}]}]}
            """);
        Panel = Canvas.Transform.GetChild(1).SceneObject;
        Animation = Panel.GetComponent<PanelAnimation>()!;
        Popup = Panel.GetComponent<RecordingPopup>()!;
        Rect = Panel.GetComponent<RectTransform>()!;
        Group = Panel.GetComponent<CanvasGroup>()!;
    }

    public Button Backdrop => Canvas.Transform.GetChild(0).SceneObject.GetComponent<Button>()!;

    /// <summary>Active, opacity, interactable, blocks raycasts.</summary>
    public (bool, float, bool, bool) State => (Panel.ActiveSelf, Group.Alpha, Group.Interactable, Group.BlocksRaycasts);
}
