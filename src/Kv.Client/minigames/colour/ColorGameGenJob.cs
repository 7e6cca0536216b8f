namespace Kv.Client.Minigames;

/// <summary>The number of dice of a generated throw; also the generator's job key.</summary>
public enum ColorGameGeneratorType
{
    ClassicThree = 3,
    PlusSix = 6,
}

/// <summary>The demand for one generator type and the hidden tables that serve it.</summary>
public sealed class ColorGameGenJob
{
    public ColorGameGeneratorType generatorType;
    public readonly List<KvColorGameScene> scenes = new();
    /// <summary>Throws still to start.</summary>
    public int needCount;
    public int doneThisFrame;
    public int busyThisFrame;
    /// <summary>Throws that failed since the job last delivered a record.</summary>
    public int failedInARow;
}
