/*
 * Handler signature for Camera's static PreRender and PostRender events, receiving the drawing
 * camera.
 */
namespace Kv.Engine;

public delegate void CameraCallback(Camera camera);
