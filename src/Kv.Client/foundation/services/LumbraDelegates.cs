/*
 * Declares the signatures that event handlers must match: all but the progress one take an id
 * first, a text in some and an integer in others, followed by the event's arguments.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Core;

// The delegate types through which components hand events to Lua.

public delegate void ObjectDelegate(string id, object args);

public delegate void NullDelegate(string id);

public delegate void StringDelegate(string id, string value);

public delegate void FloatDelegate(string id, float value);

public delegate void BoolGameObjectDelegate(string id, bool arg, SceneObject go);

public delegate void SceneObjectDelegate(string id, SceneObject go);

public delegate void UIGameObject2Handle(string id, SceneObject a, SceneObject b);

public delegate void UIObjectHandle(int id, object arg);

public delegate void UIObject2Handle(int id, SceneObject go, object arg);

/// <summary>
/// Passes the two coordinates as separate floats with an integer id, where UIGameObjectAndVector2
/// takes a Vector2 and a text id.
/// </summary>
public delegate void UIGameObjectVector2(int id, SceneObject go, float x, float y);

public delegate void UIGameObjectAndVector2(string id, SceneObject go, Vector2 delta);

public delegate void UpdateProgressDelegate(string info, float progress, bool isDownload, string sizeStr, string speedStr);
