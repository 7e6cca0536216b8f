namespace Kv.Engine;

/// <summary>Fills a freshly loaded scene with its objects.</summary>
public delegate void SceneBuilder(Scene scene);
