namespace Kv.Client.SharedGame;

/// <summary>One step of a panel's fade in (isOn true) or out, with the linear progress 0 to 1.</summary>
public delegate void PanelTransparencyHandler(bool isOn, float t01);
