using Kv.Client.Ui;
using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Client.Bindings.Ui;

/// <summary>For the scripts: the line item's drawing and alpha tween.</summary>
[LuaWrapper(typeof(KvLineItem), LuaName = "KvLineItem", BaseType = typeof(Component), Rules = BindingFamilies.Effects,
    Members = ["DrawLine(Vector3, Vector3, Color, float, int)", "BeginTweenAlpha"])]
public static partial class KvLineItemWrap { }
