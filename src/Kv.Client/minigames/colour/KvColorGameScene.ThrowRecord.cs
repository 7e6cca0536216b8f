namespace Kv.Client.Minigames;

public partial class KvColorGameScene
{
    /// <summary>One recorded throw: its frames, the top-face number of every die by slot order (index 0..2
    /// slots 1..3, 3..5 slots 4..6; 0 until the throw ends) and the number of dice.</summary>
    public sealed class ColorGameThrowRecord
    {
        public readonly List<ColorGameFramePose> frames = new();
        public readonly int[] topFaces = new int[ColorGameFramePose.SlotCount];
        public int cubeNum;

        public ColorGameThrowRecord() { }

        internal ColorGameThrowRecord(int cubeNum) => this.cubeNum = cubeNum;
    }
}
