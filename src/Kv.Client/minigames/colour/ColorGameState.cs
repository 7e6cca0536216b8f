namespace Kv.Client.Minigames;

/// <summary>Where a colour table stands.</summary>
public enum ColorGameState
{
    NotStart = 0,
    /// <summary>Recording a throw.</summary>
    Playing = 1,
    /// <summary>Throw recorded, or replay finished.</summary>
    End = 2,
    /// <summary>All dice at rest but not all flat.</summary>
    Failed = 3,
    /// <summary>The throw took too long.</summary>
    FatalError = 4,
    /// <summary>Replaying a record.</summary>
    RoomPlaying = 5,
}

/// <summary>Which pose slot of a recorded frame a die plays back.</summary>
public enum ColorCubePosType
{
    TopLeft = 0,
    TopMid = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomMid = 4,
    BottomRight = 5,
}
