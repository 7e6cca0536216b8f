namespace Kv.Client.SharedGame;

/// <summary>One step of a panel's show (isOn true) or hide, with the linear progress 0 to 1.</summary>
public delegate void PanelAnimateHandler(bool isOn, float t01);
