using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Base of controls that are made of widgets but are not widgets themselves.</summary>
public abstract class UIWidgetContainer : Behaviour { }
