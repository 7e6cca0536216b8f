namespace Kv.Client.Ui;

/// <summary>Where the animation editor's tools keep their files; nothing at run time reads these.</summary>
public sealed class KvFrameAnimData
{
    public string atlasFolder = "Assets/Editor/FrameAnim/Atlases";
    public string spriteFolder = "Assets/Editor/FrameAnim/Sprites";
    public string animFolder = "Assets/Editor/FrameAnim/Animations";
    public string exportFolder = "Assets/Editor/FrameAnim/Export";
}
