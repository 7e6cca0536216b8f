namespace Kv.Engine;

/// <summary>The no-argument action the engine's UI events carry (a button's click).</summary>
public delegate void UIEventAction();
